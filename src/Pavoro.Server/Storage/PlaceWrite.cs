namespace Pavoro.Server.Storage;

/// <summary>
/// What one change writes to a place: the blocks it changed or made (an empty block after the first is to go), the
/// objects to index and to unindex, and the place's object count, last block number and stored bytes after it.
/// </summary>
public sealed record PlaceWrite(IReadOnlyList<ObjectBlock> Blocks, IReadOnlyList<(string Id, long Block)> Indexed, IReadOnlyList<string> Unindexed, int Count, long LastBlock, long StoredBytes)
{
    /// <summary>Whether the count, last block or stored bytes differ from the place's before the change.</summary>
    public bool CountsChange { get; init; } = true;
}

namespace Pavoro.Server.Storage;

/// <summary>A place a near reply may hold, known without reading its pieces: its store key, its _id, its version and the bytes of its JSON.</summary>
public readonly record struct NearEntry(long Key, string Id, long Version, long Bytes, long LastBlock)
{
    /// <summary>Bytes of a place's JSON from its pieces' lengths: head, first block, tail, later blocks and the commas between blocks.</summary>
    public static long JsonBytes(long headBlockTail, long firstBlock, long laterBlocks, long laterBytes) =>
        headBlockTail + laterBytes + (laterBlocks == 0 ? 0 : firstBlock > 0 ? laterBlocks : laterBlocks - 1);
}

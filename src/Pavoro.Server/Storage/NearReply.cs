namespace Pavoro.Server.Storage;

/// <summary>
/// A near reply whose places are chosen: the store's snapshot stays open until it is disposed, so that the body written
/// is exactly what <see cref="NearSelection.ETag"/> names.
/// </summary>
public abstract class NearReply(NearSelection selection) : IAsyncDisposable
{
    public NearSelection Selection { get; } = selection;

    /// <summary>The query's known tag names this reply: it is answered 304 and has no body to write.</summary>
    public virtual bool KnownToClient => false;

    /// <summary>Writes the JSON array of the chosen places, flushing chunk by chunk.</summary>
    public abstract Task WriteAsync(ReplyChunks body, CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();
}

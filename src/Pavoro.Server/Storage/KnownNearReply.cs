namespace Pavoro.Server.Storage;

/// <summary>A near reply the client holds already: chosen from versions alone, with the store let go at once.</summary>
internal sealed class KnownNearReply(NearSelection selection) : NearReply(selection)
{
    public override bool KnownToClient => true;

    public override Task WriteAsync(ReplyChunks body, CancellationToken cancellationToken) =>
        throw new InvalidOperationException("A reply the client holds already is answered without a body.");

    public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

using System.Buffers;

namespace Pavoro.Server.Storage;

/// <summary>
/// A near reply written whole into a pooled buffer while its places were chosen, so that the store's snapshot and
/// connection are given back before the client is answered.
/// </summary>
internal sealed class BufferedNearReply : NearReply
{
    private readonly PooledBuffer _body;

    private BufferedNearReply(NearSelection selection, PooledBuffer body)
        : base(selection) => _body = body;

    /// <summary>The reply over a body holding the whole of it; one that differs from the chosen size is refused, as its Content-Length would lie.</summary>
    public static BufferedNearReply Of(NearSelection selection, PooledBuffer body)
    {
        if (body.Length != selection.Bytes)
        {
            body.Dispose();
            throw new InvalidOperationException($"A near reply of {selection.Bytes} bytes was written as {body.Length}.");
        }

        return new BufferedNearReply(selection, body);
    }

    public override async Task WriteAsync(ReplyChunks reply, CancellationToken cancellationToken)
    {
        for (var start = 0; start < _body.Length; start += ReplyChunks.ChunkBytes)
        {
            reply.Write(_body.Slice(start, Math.Min(ReplyChunks.ChunkBytes, _body.Length - start)));
            await reply.FlushIfFullAsync(cancellationToken);
        }
    }

    public override ValueTask DisposeAsync()
    {
        _body.Dispose();
        return ValueTask.CompletedTask;
    }
}

using System.Buffers;
using System.IO.Pipelines;

namespace Pavoro.Server.Storage;

/// <summary>A reply body written in chunks: it is flushed to the client whenever a chunk's worth is written, so that no reply is held whole.</summary>
public sealed class ReplyChunks : IBufferWriter<byte>
{
    public const int ChunkBytes = 64 * 1024;

    private readonly IBufferWriter<byte> _target;
    private readonly PipeWriter? _pipe;
    private long _unflushed;

    private ReplyChunks(IBufferWriter<byte> target, PipeWriter? pipe)
    {
        _target = target;
        _pipe = pipe;
    }

    /// <summary>Bytes written so far.</summary>
    public long Written { get; private set; }

    /// <summary>Chunks over a response body: each flush waits until the client has taken enough of the last ones.</summary>
    public static ReplyChunks To(PipeWriter body) => new(body, body);

    /// <summary>Over a buffer that keeps everything, for a reply read back whole.</summary>
    public static ReplyChunks Into(IBufferWriter<byte> buffer) => new(buffer, null);

    public void Advance(int count)
    {
        _target.Advance(count);
        _unflushed += count;
        Written += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0) => _target.GetMemory(sizeHint);

    public Span<byte> GetSpan(int sizeHint = 0) => _target.GetSpan(sizeHint);

    /// <summary>Flushes once a chunk's worth is waiting.</summary>
    public ValueTask FlushIfFullAsync(CancellationToken cancellationToken) =>
        _unflushed >= ChunkBytes ? FlushAsync(cancellationToken) : ValueTask.CompletedTask;

    public async ValueTask FlushAsync(CancellationToken cancellationToken)
    {
        _unflushed = 0;
        if (_pipe is not null && (await _pipe.FlushAsync(cancellationToken)).IsCanceled)
        {
            throw new OperationCanceledException(cancellationToken);
        }
    }
}

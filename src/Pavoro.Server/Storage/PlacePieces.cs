using System.Buffers;

namespace Pavoro.Server.Storage;

/// <summary>
/// A place's stored pieces as of one version of its row: head, tail and every block's JSON in block order. Never changed
/// once made; a change makes a new one, so that a reply being written from it is never of two versions.
/// </summary>
public sealed class PlacePieces
{
    // Counted per block beside its bytes, for the cache's bound.
    private const int BlockOverhead = 48;

    private readonly long[] _seqs;
    private readonly byte[][] _blocks;

    /// <param name="blocks">Block numbers and JSON, in ascending order of number.</param>
    /// <param name="count">The place's object count in this version.</param>
    /// <param name="lastBlock">The number of the block the next add goes to, in this version.</param>
    public PlacePieces(long version, byte[] head, byte[] tail, IReadOnlyList<(long Seq, byte[] Json)> blocks, int count, long lastBlock)
        : this(version, head, tail, [.. blocks.Select(b => b.Seq)], [.. blocks.Select(b => b.Json)], count, lastBlock)
    {
    }

    private PlacePieces(long version, byte[] head, byte[] tail, long[] seqs, byte[][] blocks, int count, long lastBlock)
    {
        Version = version;
        Count = count;
        LastBlock = lastBlock;
        Head = head;
        Tail = tail;
        _seqs = seqs;
        _blocks = blocks;
        StoredBytes = head.Length + tail.Length + blocks.Sum(b => (long)b.Length);
        Bytes = StoredBytes + 256 + (blocks.Length * (long)BlockOverhead);
    }

    public long Version { get; }

    public int Count { get; }

    public long LastBlock { get; }

    public byte[] Head { get; }

    public byte[] Tail { get; }

    /// <summary>Bytes the place is stored as in this version: head, tail and every block, as the stored_bytes column holds them.</summary>
    public long StoredBytes { get; }

    /// <summary>Memory held, roughly, for the cache's bound.</summary>
    public long Bytes { get; }

    public int BlockCount => _blocks.Length;

    /// <summary>The JSON of the block with that number, if the place has it.</summary>
    public byte[]? Block(long seq)
    {
        var at = Array.BinarySearch(_seqs, seq);
        return at >= 0 ? _blocks[at] : null;
    }

    /// <summary>
    /// The pieces after a change that wrote exactly the write's blocks: each replaces the block with its number or is added; an
    /// empty block after the first is gone, as the store deletes it.
    /// </summary>
    public PlacePieces With(PlaceWrite write, long version)
    {
        var written = write.Blocks;
        var seqs = new List<long>(_seqs);
        var blocks = new List<byte[]>(_blocks);
        foreach (var block in written)
        {
            var at = seqs.BinarySearch(block.Seq);
            if (block.IsEmpty && block.Seq > ObjectBlock.FirstSeq)
            {
                if (at >= 0)
                {
                    seqs.RemoveAt(at);
                    blocks.RemoveAt(at);
                }
            }
            else if (at >= 0)
            {
                blocks[at] = block.Json();
            }
            else
            {
                seqs.Insert(~at, block.Seq);
                blocks.Insert(~at, block.Json());
            }
        }

        return new PlacePieces(version, Head, Tail, [.. seqs], [.. blocks], write.Count, write.LastBlock);
    }

    /// <summary>Writes the place's JSON: head, blocks joined by commas (an empty first block adds none), tail.</summary>
    public void WriteTo(IBufferWriter<byte> reply)
    {
        reply.Write(Head);
        var comma = false;
        for (var i = 0; i < _blocks.Length; i++)
        {
            if (_seqs[i] == ObjectBlock.FirstSeq)
            {
                reply.Write(_blocks[i]);
                comma = _blocks[i].Length > 0;
                continue;
            }

            if (comma)
            {
                reply.Write(","u8);
            }

            reply.Write(_blocks[i]);
            comma = true;
        }

        reply.Write(Tail);
    }
}

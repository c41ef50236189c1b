using System.Buffers.Binary;
using System.Text;

namespace Pavoro.Server.Storage;

/// <summary>
/// A run of a place's objects kept in one row: their reply JSON joined by commas, ready to be copied into a reply, and
/// a layout naming each object's id and length. Blocks stay small, so that a change rewrites one block and never the
/// place's other objects. Block 1 is kept in the place's own row, so that a place of a few objects is one row.
/// </summary>
public sealed class ObjectBlock
{
    /// <summary>An add fills the last block up to this many bytes of JSON before it starts a new one.</summary>
    public const int FillBytes = 1536;

    public const long FirstSeq = 1;

    private readonly List<StoredObject> _objects;

    public ObjectBlock(long seq, IEnumerable<StoredObject> objects)
    {
        Seq = seq;
        _objects = [.. objects];
    }

    public long Seq { get; }

    public IReadOnlyList<StoredObject> Objects => _objects;

    public bool IsEmpty => _objects.Count == 0;

    /// <summary>Bytes of the block's JSON, commas included.</summary>
    public int JsonBytes => _objects.Sum(o => o.Json.Length) + Math.Max(0, _objects.Count - 1);

    /// <summary>Whether an object of this many bytes still fits without the block growing past <see cref="FillBytes"/>; an empty block takes any.</summary>
    public bool HasRoomFor(int bytes) => IsEmpty || JsonBytes + 1 + bytes <= FillBytes;

    /// <summary>
    /// Puts the objects after the place's last block: into that block while it has room, then into new blocks numbered on
    /// from <paramref name="lastSeq"/>. Returns every block that changed or is new, in order.
    /// </summary>
    public static List<ObjectBlock> Append(ObjectBlock? last, long lastSeq, IEnumerable<StoredObject> objects)
    {
        var written = new List<ObjectBlock>();
        var current = last;
        foreach (var item in objects)
        {
            if (current is null || !current.HasRoomFor(item.Json.Length))
            {
                current = new ObjectBlock(++lastSeq, []);
                written.Add(current);
            }
            else if (written.Count == 0)
            {
                written.Add(current);
            }

            current._objects.Add(item);
        }

        return written;
    }

    /// <summary>Replaces the object with the same id; false when the block does not hold it.</summary>
    public bool Replace(StoredObject item)
    {
        var at = _objects.FindIndex(o => o.Id == item.Id);
        if (at < 0)
        {
            return false;
        }

        _objects[at] = item;
        return true;
    }

    public bool Remove(string id)
    {
        var at = _objects.FindIndex(o => o.Id == id);
        if (at < 0)
        {
            return false;
        }

        _objects.RemoveAt(at);
        return true;
    }

    /// <summary>The objects' JSON joined by commas.</summary>
    public byte[] Json()
    {
        var json = new byte[JsonBytes];
        var at = 0;
        foreach (var item in _objects)
        {
            if (at > 0)
            {
                json[at++] = (byte)',';
            }

            item.Json.CopyTo(json, at);
            at += item.Json.Length;
        }

        return json;
    }

    /// <summary>For each object: the length of its JSON and of its UTF-8 id (4 bytes each, little-endian), then the id.</summary>
    public byte[] Layout()
    {
        var ids = _objects.Select(o => Encoding.UTF8.GetBytes(o.Id)).ToArray();
        var layout = new byte[ids.Sum(id => 8 + id.Length)];
        var at = 0;
        for (var i = 0; i < ids.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(layout.AsSpan(at), _objects[i].Json.Length);
            BinaryPrimitives.WriteInt32LittleEndian(layout.AsSpan(at + 4), ids[i].Length);
            ids[i].CopyTo(layout, at + 8);
            at += 8 + ids[i].Length;
        }

        return layout;
    }

    /// <summary>The block as <see cref="Json"/> and <see cref="Layout"/> wrote it.</summary>
    public static ObjectBlock Read(long seq, ReadOnlySpan<byte> json, ReadOnlySpan<byte> layout)
    {
        var objects = new List<StoredObject>();
        var from = 0;
        while (!layout.IsEmpty)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(layout);
            var idLength = BinaryPrimitives.ReadInt32LittleEndian(layout[4..]);
            var id = Encoding.UTF8.GetString(layout.Slice(8, idLength));
            objects.Add(new StoredObject(id, json.Slice(from, length).ToArray()));
            from += length + 1;
            layout = layout[(8 + idLength)..];
        }

        if (from - 1 != json.Length && !(objects.Count == 0 && json.IsEmpty))
        {
            throw new InvalidDataException($"Block {seq} holds {json.Length} bytes of JSON, its layout {Math.Max(0, from - 1)}.");
        }

        return new ObjectBlock(seq, objects);
    }
}

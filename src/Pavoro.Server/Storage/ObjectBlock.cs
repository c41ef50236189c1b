using System.Text.Json;

namespace Pavoro.Server.Storage;

/// <summary>
/// A run of a place's objects kept in one row: their reply JSON joined by commas, ready to be copied into a reply; each
/// object's id is read back from its own JSON when the block changes. Blocks stay small, so that a change rewrites one block and never the
/// place's other objects. Block 1 is kept in the place's own row, so that a place of a few objects is one row.
/// </summary>
public sealed class ObjectBlock
{
    /// <summary>An add fills the last block up to this many bytes of JSON before it starts a new one.</summary>
    public const int FillBytes = 3072;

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
    public bool Replace(StoredObject item) => Replace(item.Id, _ => item);

    /// <summary>Replaces the object with this id by what <paramref name="change"/> makes of it; false when the block does not hold it.</summary>
    public bool Replace(string id, Func<StoredObject, StoredObject> change)
    {
        var at = _objects.FindIndex(o => o.Id == id);
        if (at < 0)
        {
            return false;
        }

        _objects[at] = change(_objects[at]);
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

    /// <summary>The block as <see cref="Json"/> wrote it: each object's bytes and its "_id".</summary>
    public static ObjectBlock Read(long seq, ReadOnlySpan<byte> json)
    {
        var objects = new List<StoredObject>();
        for (var at = 0; at < json.Length;)
        {
            var reader = new Utf8JsonReader(json[at..]);
            string? id = null;
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw Broken(seq, at);
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isId = reader.ValueTextEquals("_id"u8);
                reader.Read();
                if (isId && reader.TokenType == JsonTokenType.String)
                {
                    id = reader.GetString();
                }

                reader.Skip();
            }

            var end = at + (int)reader.BytesConsumed;
            if (reader.TokenType != JsonTokenType.EndObject || id is null || (end < json.Length && json[end] != (byte)','))
            {
                throw Broken(seq, at);
            }

            objects.Add(new StoredObject(id, json[at..end].ToArray()));
            at = end + 1;
        }

        return new ObjectBlock(seq, objects);
    }

    private static InvalidDataException Broken(long seq, int at) => new($"Block {seq} holds no object with an _id at byte {at}.");
}

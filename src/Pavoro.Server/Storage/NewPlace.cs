using System.Buffers;
using Pavoro.Contracts;

namespace Pavoro.Server.Storage;

/// <summary>A place to store: its columns, its reply JSON around the objects, and its objects in blocks.</summary>
public sealed class NewPlace
{
    private NewPlace(Anchor place, byte[] head, byte[] tail, StoredObject[] objects)
    {
        Place = place;
        Head = head;
        Tail = tail;
        Objects = objects;
        var blocks = ObjectBlock.Append(null, 0, objects);
        Blocks = blocks.Count == 0 ? [new ObjectBlock(ObjectBlock.FirstSeq, [])] : blocks;
    }

    /// <summary>The place's own fields; its objects are in <see cref="Objects"/>.</summary>
    public Anchor Place { get; }

    public byte[] Head { get; }

    public byte[] Tail { get; }

    public StoredObject[] Objects { get; }

    /// <summary>The objects in blocks numbered from 1; a place without objects has one empty block.</summary>
    public IReadOnlyList<ObjectBlock> Blocks { get; }

    public long LastBlock => Blocks[^1].Seq;

    /// <summary>Bytes the place is stored as: head, tail and every block.</summary>
    public long StoredBytes => Head.Length + Tail.Length + Blocks.Sum(b => (long)b.JsonBytes);

    public double Latitude => Place.location?.coordinates[0] ?? 0;

    public double Longitude => Place.location?.coordinates[1] ?? 0;

    public static NewPlace From(Anchor place)
    {
        var (head, tail) = ReplyJson.PlaceParts(place);
        var objects = (place.objects ?? []).Select(o => new StoredObject(o._id, ReplyJson.Object(o))).ToArray();
        return new NewPlace(place, head, tail, objects);
    }

    /// <summary>Writes the place as the reply to its creation.</summary>
    public void WriteTo(IBufferWriter<byte> reply) => ReplyJson.WritePlace(reply, Head, Objects, Tail);
}

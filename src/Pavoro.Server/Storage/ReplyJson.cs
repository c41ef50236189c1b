using System.Buffers;
using System.Text.Json;
using Pavoro.Contracts;

namespace Pavoro.Server.Storage;

/// <summary>
/// The reply JSON of places and objects in stored pieces: exactly what the records' serializer writes, with a place cut
/// around its objects array, so that a reply is a concatenation of stored pieces.
/// </summary>
public static class ReplyJson
{
    private static ReadOnlySpan<byte> ObjectsKey => "\"objects\":["u8;

    public static byte[] Object(SceneObject item) => JsonSerializer.SerializeToUtf8Bytes(item, BackendJsonContext.Default.SceneObject);

    /// <summary>The place's JSON up to and with the opening of its objects array, and from the array's end on.</summary>
    public static (byte[] Head, byte[] Tail) PlaceParts(Anchor place)
    {
        var withoutObjects = new Anchor
        {
            _id = place._id,
            cloudanchor = place.cloudanchor,
            location = place.location,
            objects = [],
            author = place.author,
            date = place.date,
            altitude = place.altitude,
            horizontalaccuracy = place.horizontalaccuracy,
            verticalaccuracy = place.verticalaccuracy,
        };
        var json = JsonSerializer.SerializeToUtf8Bytes(withoutObjects, BackendJsonContext.Default.Anchor);
        // Quotes inside string values are always escaped, so the first match is the key itself.
        var cut = json.AsSpan().IndexOf(ObjectsKey) + ObjectsKey.Length;
        return (json[..cut], json[cut..]);
    }

    /// <summary>Writes one place: its head, its objects separated by commas, its tail.</summary>
    public static void WritePlace(IBufferWriter<byte> reply, ReadOnlySpan<byte> head, IReadOnlyList<StoredObject> objects, ReadOnlySpan<byte> tail)
    {
        reply.Write(head);
        for (var i = 0; i < objects.Count; i++)
        {
            if (i > 0)
            {
                reply.Write(","u8);
            }

            reply.Write(objects[i].Json);
        }

        reply.Write(tail);
    }
}

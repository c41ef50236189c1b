using Pavoro.Contracts;
using Pavoro.Server.Storage;

namespace Pavoro.Server.Api;

/// <summary>The changes that add, update and delete hand to the store, with the server's ids and dates filled in.</summary>
internal static class ObjectEdits
{
    public static SceneObject Stored(SceneObjectPost item, string date) =>
        Stored(item.prefabid, item.position, item.rotation, item.scale, item.color, item.author, date, Ids.New());

    public static ObjectChange Append(SceneObjectPost[] additions, string date) =>
        ObjectChange.Append([.. additions.Select(a => Piece(Stored(a, date)))]);

    /// <summary>
    /// Replaces each listed object's fields; its id stays and its date becomes the time of this change. A colour or
    /// author that is null was left out and keeps the stored one.
    /// </summary>
    public static ObjectChange Update(SceneObject[] changes, string date) =>
        ObjectChange.Update([.. changes.Select(c => Piece(Stored(c.prefabid, c.position, c.rotation, c.scale, c.color, c.author, date, c._id)))]) with
        {
            Kept = [.. changes.Select(c => (c.color is null ? KeptFields.Color : KeptFields.None) | (c.author is null ? KeptFields.Author : KeptFields.None))],
        };

    public static ObjectChange Delete(SceneObject[] listed) => ObjectChange.Delete(listed.Select(o => o._id));

    private static StoredObject Piece(SceneObject item) => new(item._id, ReplyJson.Object(item));

    private static SceneObject Stored(string prefabId, float[] position, float[] rotation, float[] scale, string color, string author, string date, string id) => new()
    {
        prefabid = prefabId,
        position = position,
        rotation = rotation,
        scale = scale,
        color = color,
        author = author,
        date = date,
        _id = id,
    };
}

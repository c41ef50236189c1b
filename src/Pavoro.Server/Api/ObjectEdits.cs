using Pavoro.Contracts;
using Pavoro.Server.Storage;

namespace Pavoro.Server.Api;

/// <summary>The changes that add, update and delete make to a place's stored objects; stored order is kept.</summary>
internal static class ObjectEdits
{
    public static SceneObject Stored(SceneObjectPost item, string date) =>
        Stored(item.prefabid, item.position, item.rotation, item.scale, item.color, item.author, date, Ids.New());

    public static ObjectEdit Append(SceneObjectPost[] additions, string date) =>
        stored => ObjectEditResult.Changed([.. stored, .. additions.Select(a => Stored(a, date))]);

    /// <summary>Replaces each listed object's fields; its id stays and its date becomes the time of this change.</summary>
    public static ObjectEdit Update(SceneObject[] changes, string date) => stored =>
    {
        var result = stored.ToArray();
        foreach (var change in changes)
        {
            var index = Array.FindIndex(result, o => o._id == change._id);
            if (index < 0)
            {
                return ObjectEditResult.Unknown(change._id);
            }

            result[index] = Stored(change.prefabid, change.position, change.rotation, change.scale, change.color, change.author, date, change._id);
        }

        return ObjectEditResult.Changed(result);
    };

    public static ObjectEdit Delete(SceneObject[] listed) => stored =>
    {
        var storedIds = stored.Select(o => o._id).ToHashSet(StringComparer.Ordinal);
        var unknown = listed.FirstOrDefault(o => !storedIds.Contains(o._id));
        if (unknown is not null)
        {
            return ObjectEditResult.Unknown(unknown._id);
        }

        var ids = listed.Select(o => o._id).ToHashSet(StringComparer.Ordinal);
        return ObjectEditResult.Changed(stored.Where(o => !ids.Contains(o._id)).ToArray());
    };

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

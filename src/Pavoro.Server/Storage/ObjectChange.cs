using System.Text.Json;
using Pavoro.Contracts;

namespace Pavoro.Server.Storage;

/// <summary>What an add, update or delete does to a place's objects; the store rewrites only the blocks that hold them.</summary>
public sealed record ObjectChange(ChangeKind Kind, IReadOnlyList<StoredObject> Objects)
{
    /// <summary>For an update, per object in <see cref="Objects"/>: the fields that keep their stored values; empty when none do.</summary>
    public IReadOnlyList<KeptFields> Kept { get; init; } = [];

    /// <summary>Objects to put after the stored ones, in this order.</summary>
    public static ObjectChange Append(IReadOnlyList<StoredObject> objects) => new(ChangeKind.Append, objects);

    /// <summary>New JSON for stored objects, found by id; an unknown id changes nothing.</summary>
    public static ObjectChange Update(IReadOnlyList<StoredObject> objects) => new(ChangeKind.Update, objects);

    /// <summary>Stored objects to remove, by id; an unknown id changes nothing.</summary>
    public static ObjectChange Delete(IEnumerable<string> ids) => new(ChangeKind.Delete, [.. ids.Select(id => new StoredObject(id, []))]);

    /// <summary>The object that the update at <paramref name="index"/> makes of the stored one.</summary>
    public StoredObject Updated(int index, StoredObject stored)
    {
        var item = Objects[index];
        var kept = index < Kept.Count ? Kept[index] : KeptFields.None;
        if (kept == KeptFields.None)
        {
            return item;
        }

        var before = JsonSerializer.Deserialize(stored.Json, BackendJsonContext.Default.SceneObject)!;
        var after = JsonSerializer.Deserialize(item.Json, BackendJsonContext.Default.SceneObject)!;
        if (kept.HasFlag(KeptFields.Color))
        {
            after.color = before.color;
        }

        if (kept.HasFlag(KeptFields.Author))
        {
            after.author = before.author;
        }

        return item with { Json = ReplyJson.Object(after) };
    }
}

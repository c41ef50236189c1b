namespace Pavoro.Server.Storage;

/// <summary>What an add, update or delete does to a place's objects; the store rewrites only the blocks that hold them.</summary>
public sealed record ObjectChange(ChangeKind Kind, IReadOnlyList<StoredObject> Objects)
{
    /// <summary>Objects to put after the stored ones, in this order.</summary>
    public static ObjectChange Append(IReadOnlyList<StoredObject> objects) => new(ChangeKind.Append, objects);

    /// <summary>New JSON for stored objects, found by id; an unknown id changes nothing.</summary>
    public static ObjectChange Update(IReadOnlyList<StoredObject> objects) => new(ChangeKind.Update, objects);

    /// <summary>Stored objects to remove, by id; an unknown id changes nothing.</summary>
    public static ObjectChange Delete(IEnumerable<string> ids) => new(ChangeKind.Delete, [.. ids.Select(id => new StoredObject(id, []))]);
}

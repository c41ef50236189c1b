using Pavoro.Anchors;
using Pavoro.Contracts;

namespace Pavoro.Backend;

// Reading a place back from the backend and working out which of an entry's objects it already holds.
public sealed partial class SaveOutbox
{
    private static bool Same(SceneObjectPost a, SceneObject b) => Same(a, b.prefabid, b.position, b.rotation, b.scale, b.color, b.author);

    private static bool Same(SceneObjectPost a, SceneObjectPost b) => Same(a, b.prefabid, b.position, b.rotation, b.scale, b.color, b.author);

    private static bool Same(SceneObjectPost a, string prefabid, float[] position, float[] rotation, float[] scale, string color, string author) =>
        string.Equals(a.prefabid, prefabid, StringComparison.Ordinal)
        && a.position.AsSpan().SequenceEqual(position)
        && a.rotation.AsSpan().SequenceEqual(rotation)
        && a.scale.AsSpan().SequenceEqual(scale)
        && string.Equals(a.color, color, StringComparison.Ordinal)
        && string.Equals(a.author, author, StringComparison.Ordinal);

    private static SceneObject Stored(OutboxItem item) => new()
    {
        _id = item._id,
        prefabid = item.@object.prefabid,
        position = item.@object.position,
        rotation = item.@object.rotation,
        scale = item.@object.scale,
        color = item.@object.color,
        author = item.@object.author,
    };

    /// <summary>Reads the stored place back and works out what is still missing from it.</summary>
    private void Fetch(PavoroAPI client, OutboxEntry entry, bool conflict)
    {
        var c = entry.place.coordinates;
        client.GetAnchorEntriesAtLocation(c[0], c[1], (reply, error, status) =>
        {
            if (!Exists)
            {
                return;
            }

            if (reply is null)
            {
                Failed(entry, error, status);
                return;
            }

            var place = Array.Find(reply.anchors ?? [], a => string.Equals(a?.cloudanchor, entry.place.cloudanchor, StringComparison.Ordinal));
            if (place is not null)
            {
                Reconcile(entry, place);
                Persist(entry);
                Next(entry);
            }
            else if (entry.isNew && !conflict)
            {
                entry.check = false;
                Next(entry);
            }
            else if (entry.isNew)
            {
                Failed(entry, "Error: The backend has the place " + entry.place.cloudanchor + " but does not list it near its position.", 0);
            }
            else
            {
                Reject(entry, "the backend no longer has the place");
            }
        });
    }

    /// <summary>
    /// Compares the entry with the stored place: objects stored as they are wanted are done, objects of an unanswered
    /// request that did land get their ids, wanted objects that the place lost are added again, and deletions of
    /// objects already gone are dropped.
    /// </summary>
    private void Reconcile(OutboxEntry entry, Anchor place)
    {
        var wasNew = entry.isNew;
        entry.isNew = false;
        entry.check = false;
        var stored = place.objects ?? [];
        var byId = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var o in stored)
        {
            if (o is not null)
            {
                byId.TryAdd(o._id, o);
            }
        }

        var claimed = new HashSet<string>(entry.deletes, StringComparer.Ordinal);
        foreach (var item in entry.items)
        {
            if (item._id.Length > 0)
            {
                claimed.Add(item._id);
            }
        }

        foreach (var item in entry.items.ToList())
        {
            if (item._id.Length == 0)
            {
                continue;
            }

            item.sent = null;
            if (!byId.TryGetValue(item._id, out var o))
            {
                // Someone removed it while this phone changed it: the change wins and the object comes back.
                AssignId(item, string.Empty);
            }
            else if (Same(item.@object, o))
            {
                entry.items.Remove(item);
            }
        }

        foreach (var item in entry.items.ToList())
        {
            if (item._id.Length > 0)
            {
                continue;
            }

            if (Claim(stored, claimed, item.@object) is { } landed)
            {
                AssignId(item, landed._id);
                entry.items.Remove(item);
            }
            else if (item.sent is not null && Claim(stored, claimed, item.sent) is { } older)
            {
                AssignId(item, older._id);
            }

            item.sent = null;
        }

        foreach (var values in entry.retracted)
        {
            if (Claim(stored, claimed, values) is { } landed)
            {
                AddDelete(entry, landed._id);
            }
        }

        entry.retracted.Clear();
        entry.deletes.RemoveAll(id => !byId.ContainsKey(id));
        if (wasNew)
        {
            PlaceStored?.Invoke(place);
        }
    }

    private static SceneObject? Claim(SceneObject[] stored, HashSet<string> claimed, SceneObjectPost values)
    {
        foreach (var o in stored)
        {
            if (o is not null && !claimed.Contains(o._id) && Same(values, o))
            {
                claimed.Add(o._id);
                return o;
            }
        }

        return null;
    }

    /// <summary>The backend stored an item under this id; an item deleted or changed meanwhile still needs its delete or update.</summary>
    private static void Landed(OutboxEntry entry, OutboxItem item, string id)
    {
        var sent = item.sent;
        item.sent = null;
        if (!entry.items.Contains(item))
        {
            // Deleted while its add was under way: now that it has an id it can be deleted by it.
            if (sent is not null)
            {
                entry.retracted.Remove(sent);
            }

            AddDelete(entry, id);
            return;
        }

        AssignId(item, id);
        if (sent is not null && Same(item.@object, sent))
        {
            entry.items.Remove(item);
        }
    }

    private static void AssignId(OutboxItem item, string id)
    {
        item._id = id;
        if (item.node is { Exists: true } node && node.GetComponent<PavoroObject>() is { } marker)
        {
            marker.dbId = id;
        }
    }
}

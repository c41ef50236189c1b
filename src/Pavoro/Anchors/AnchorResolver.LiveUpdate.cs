using System.Globalization;
using Pavoro.Catalogue;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Location;

namespace Pavoro.Anchors;

// Live updates: a reply that holds a known place brings what other phones saved since. A tracked place's objects are
// matched by backend id and added, changed or removed in place; a place not tracked yet keeps the newer record for
// its recreation. The phone's own unsaved work wins until it is saved.
public sealed partial class AnchorResolver
{
    // A local pose this close to the stored one is the stored one (the floats went through JSON text and back).
    private const float SameTolerance = 1e-4f;

    // Last engine time at which each tracked place had a save of this phone waiting for the backend.
    private readonly Dictionary<string, float> _unsentSaveSeenAt = new(StringComparer.Ordinal);

    // How many objects of each tracked place the last reply left to this phone's unsaved work.
    private readonly Dictionary<string, int> _keptLocal = new(StringComparer.Ordinal);

    /// <summary>The records of a reply to take: all of them, or the nearest <see cref="maxPlacesPerReply"/> in reply order.</summary>
    private IEnumerable<Anchor> Nearest(Anchor[] records)
    {
        var limit = Math.Max(0, maxPlacesPerReply);
        if (records.Length <= limit)
        {
            return records;
        }

        GpsProvider.TryGetFix(gps, out var fix);
        var latitude = (double)fix.latitude;
        var stretch = Math.Cos(latitude * Math.PI / 180.0);

        // The farthest of the nearest so far on top, so that each further record costs one comparison unless it is nearer;
        // at one distance the later record counts as farther, so that ties keep reply order.
        var nearest = new PriorityQueue<int, (double Distance, int Index)>(limit + 1, FarthestFirst.Instance);
        for (var i = 0; i < records.Length; i++)
        {
            var c = records[i]?.location?.coordinates;
            var distance = c is { Length: >= 2 } && float.IsFinite(c[0]) && float.IsFinite(c[1])
                ? Square(c[0] - latitude) + Square((c[1] - fix.longitude) * stretch)
                : double.PositiveInfinity;
            if (nearest.Count < limit)
            {
                nearest.Enqueue(i, (distance, i));
            }
            else if (limit > 0 && nearest.TryPeek(out _, out var farthest) && FarthestFirst.Instance.Compare((distance, i), farthest) > 0)
            {
                nearest.DequeueEnqueue(i, (distance, i));
            }
        }

        var taken = new int[nearest.Count];
        for (var n = 0; nearest.TryDequeue(out var index, out _); n++)
        {
            taken[n] = index;
        }

        Array.Sort(taken);
        Log.LogWarning(string.Create(CultureInfo.InvariantCulture, $"A reply held {records.Length} places: the {limit} nearest were taken, {records.Length - limit} left."), this);
        return taken.Select(i => records[i]);
    }

    private static double Square(double x) => x * x;

    /// <summary>Remembers which tracked places have a save of this phone on its way.</summary>
    private void NoteUnsentSaves()
    {
        if (unsavedEdits is null || cloudAnchorCollection is null)
        {
            return;
        }

        var places = cloudAnchorCollection.GetAnchors();
        for (var i = 0; i < places.Count; i++)
        {
            var place = places[i];
            if (place.State == PavoroAnchorState.Tracked && unsavedEdits.HasUnsentSave(place.cloudAnchorId))
            {
                _unsentSaveSeenAt[place.cloudAnchorId] = Now();
            }
        }
    }

    /// <summary>Brings a known place up to a newer record of it.</summary>
    private void Refresh(PavoroCloudAnchor known, PavoroCloudAnchor newer, float requestedAt)
    {
        if (known.State != PavoroAnchorState.Tracked || known.cloudAnchor?.Node is not { Exists: true } node)
        {
            // Recreated from the newer record once it resolves (a retired place keeps it, and stays retired).
            known.TakeNewerRecord(newer);
            return;
        }

        if (unsavedEdits is not null
            && (unsavedEdits.HasUnsentSave(known.cloudAnchorId)
                || (_unsentSaveSeenAt.TryGetValue(known.cloudAnchorId, out var seen) && seen >= requestedAt)))
        {
            // This phone's save of the place is on its way or was when the request left: the reply may not hold it yet.
            _replyHeldBack = true;
            return;
        }

        var before = new Dictionary<string, PavoroSceneObject>(StringComparer.Ordinal);
        foreach (var stored in known.sceneDescription)
        {
            before.TryAdd(stored.dbId, stored);
        }

        var attached = node.GetComponent<InSceneObjectCollection>() ?? node.AddComponent<InSceneObjectCollection>();
        var shown = new Dictionary<string, Node>(StringComparer.Ordinal);
        foreach (var o in attached.attachedObjects)
        {
            if (Node.IsAlive(o) && o.GetComponent<PavoroObject>() is { dbId.Length: > 0 } marker)
            {
                shown.TryAdd(marker.dbId, o);
            }
        }

        int added = 0, changed = 0, removed = 0, kept = 0;
        var inRecord = new HashSet<string>(StringComparer.Ordinal);
        foreach (var stored in newer.sceneDescription)
        {
            if (stored.dbId.Length == 0 || !inRecord.Add(stored.dbId))
            {
                continue;
            }

            if (shown.TryGetValue(stored.dbId, out var existing))
            {
                if (Shows(existing, stored, node))
                {
                    continue;
                }

                if (KeepsLocalState(existing, before))
                {
                    kept++;
                    continue;
                }

                Apply(existing, stored, node);
                changed++;
            }
            else if (!before.ContainsKey(stored.dbId))
            {
                // New to this phone; one it knew but does not show was skipped at its recreation and stays skipped.
                if (Recreate(stored, node) is { } created)
                {
                    attached.attachedObjects.Add(created);
                    added++;
                }
            }
        }

        foreach (var (id, existing) in shown)
        {
            if (inRecord.Contains(id))
            {
                continue;
            }

            if (KeepsLocalState(existing, before))
            {
                kept++;
                continue;
            }

            unsavedEdits?.Forget(existing);
            attached.attachedObjects.Remove(existing);
            existing.Destroy();
            removed++;
        }

        known.TakeNewerRecord(newer);
        _replyHeldBack |= kept > 0;

        // Objects kept back are counted again with every reply; the line repeats only when something else happened.
        var keptBefore = _keptLocal.GetValueOrDefault(known.cloudAnchorId);
        _keptLocal[known.cloudAnchorId] = kept;
        if (added + changed + removed > 0 || (kept > 0 && kept != keptBefore))
        {
            Log.Log(string.Create(CultureInfo.InvariantCulture, $"Updated place {known.cloudAnchorId} from the backend: {added} added, {changed} changed, {removed} removed, {kept} kept with local changes."), this);
        }
    }

    /// <summary>
    /// The user is editing the object, or has changed it since the last save and it no longer shows its stored state
    /// (a change undone back to the stored state leaves nothing to keep).
    /// </summary>
    private bool KeepsLocalState(Node shown, Dictionary<string, PavoroSceneObject> before)
    {
        if (unsavedEdits is null)
        {
            return false;
        }

        if (unsavedEdits.IsEditing(shown))
        {
            return true;
        }

        if (!unsavedEdits.IsChangedSinceSave(shown))
        {
            return false;
        }

        var id = shown.GetComponent<PavoroObject>()?.dbId ?? string.Empty;
        return !before.TryGetValue(id, out var stored) || !shown.ActiveSelf || !Shows(shown, stored, shown.Transform.Parent?.Node);
    }

    /// <summary>The object stands under the anchor's node with the stored local pose, scale and colour.</summary>
    private static bool Shows(Node shown, PavoroSceneObject stored, Node? anchorNode)
    {
        var t = shown.Transform;
        if (anchorNode is null || !ReferenceEquals(t.Parent, anchorNode.Transform))
        {
            return false;
        }

        var color = shown.GetComponent<Renderer>() is { } renderer ? HexColor.ToHexString(renderer.Material.Color) : null;
        return Vector3.Distance(t.LocalPosition, stored.position) <= SameTolerance
            && Vector3.Distance(t.LocalScale, stored.scale) <= SameTolerance
            && MathF.Abs(Quaternion.Dot(t.LocalRotation, Quaternion.Normalize(stored.rotation))) >= 1f - SameTolerance
            && string.Equals(color, HexColor.ToHexString(FromHexString(stored.color)), StringComparison.Ordinal);
    }

    private static void Apply(Node shown, PavoroSceneObject stored, Node anchorNode)
    {
        var t = shown.Transform;
        if (!ReferenceEquals(t.Parent, anchorNode.Transform))
        {
            t.SetParent(anchorNode.Transform, worldPositionStays: false);
        }

        t.SetLocalPositionAndRotation(stored.position, stored.rotation);
        t.LocalScale = stored.scale;
        if (shown.GetComponent<Renderer>() is { } renderer)
        {
            renderer.Material.Color = FromHexString(stored.color);
        }
    }
}

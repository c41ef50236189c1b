using System.Globalization;
using System.Text;
using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Catalogue;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Location;

namespace Pavoro.Placement;

// Saving: the arrangement becomes backend records relative to the place's cloud anchor. A new place is posted whole
// with the phone's GPS fix; a stored place gets only what changed: new objects added, changed ones updated, deleted
// ones deleted. Every save goes through the outbox, which keeps it until the backend has taken it.
public sealed partial class ManipulateObjects
{
    public const string Author = "Anonymous";

    /// <summary>The phone's position for a new place.</summary>
    public GpsProvider? Gps;

    /// <summary>Keeps every save until the backend has taken it; one is made on this node when none is set.</summary>
    public SaveOutbox? saveOutbox;

    // What the last export found, in record order, and the deleted objects it saw before the history was cleared.
    private readonly List<(Node Node, SceneObjectPost Post, bool Changed)> _exported = [];
    private readonly List<(Node Node, string DbId)> _exportDeleted = [];

    // The cloud anchor this controller hosted for its new place, and the outbox it listens to.
    private ICloudAnchor? _hostedCloudAnchor;
    private SaveOutbox? _listenedOutbox;

    /// <summary>The cloud anchor of the anchor in use: a tracked saved place's, or the one hosted for the new place.</summary>
    public ICloudAnchor? CloudAnchorInUse()
    {
        if (AnchorInUse is not { } anchor)
        {
            return null;
        }

        foreach (var place in _cloudAnchorManager?.cloudAnchorCollection?.GetAnchors(PavoroAnchorState.Tracked) ?? [])
        {
            if (place.cloudAnchor is { } cloud && ReferenceEquals(cloud.Node, anchor.Node))
            {
                return cloud;
            }
        }

        return _hostedCloudAnchor is { } hosted
            && (ReferenceEquals(hosted.Node, anchor.Node) || (_usedLocalAnchor is { } local && ReferenceEquals(local.Node, anchor.Node)))
            ? hosted
            : null;
    }

    /// <summary>Saves the objects of the saved place in use; expects <see cref="EditingExisting"/>.</summary>
    public void TriggerUpload()
    {
        var anchor = CloudAnchorInUse();
        if (anchor is null)
        {
            Log.LogWarning("Nothing to save to: the anchor in use is no tracked saved place.", this);
            return;
        }

        Upload(anchor);
    }

    /// <summary>Saves the arrangement under the place of this cloud anchor; returns once the save is kept and its request started.</summary>
    public void Upload(ICloudAnchor? cloudAnchor)
    {
        if (cloudAnchor?.Node is not { Exists: true } node || string.IsNullOrEmpty(cloudAnchor.CloudAnchorId))
        {
            Log.LogError("Cannot save: the cloud anchor " + (cloudAnchor?.CloudAnchorId ?? "(none)") + " has no node or no id yet.", this);
            return;
        }

        var outbox = Outbox();
        var id = cloudAnchor.CloudAnchorId;
        if (_existingAnchorDbId is not null)
        {
            Log.Log("Updating Anchors", this);
            var entries = new SceneObjectEntriesPost { objects = [.. GetAllObjects(cloudAnchor)] };
            var changed = _exported.FindAll(static e => e.Changed);
            var added = changed.Count(static e => DbIdOf(e.Node).Length == 0);
            Log.Log("Adding: " + added.ToString(CultureInfo.InvariantCulture), this);
            Log.Log("Updating: " + (changed.Count - added).ToString(CultureInfo.InvariantCulture), this);
            Log.Log("Deleting: " + _exportDeleted.Count(static d => d.DbId.Length > 0).ToString(CultureInfo.InvariantCulture), this);
            Log.Log(string.Create(CultureInfo.InvariantCulture, $"Unchanged, not sent: {entries.objects.Length - changed.Count}"), this);
            outbox.SaveChanges(id, PlaceCoordinates(id), changed, _exportDeleted);
            return;
        }

        if (node.GetComponent<InSceneObjectCollection>() is null)
        {
            node.AddComponent<InSceneObjectCollection>();
        }

        var hasFix = GpsProvider.TryGetFix(Gps, out var fix);
        _hostedCloudAnchor = cloudAnchor;
        var post = new AnchorPost
        {
            cloudanchor = id,
            author = Author,
            coordinates = [fix.latitude, fix.longitude],
            objects = [.. GetAllObjects(cloudAnchor)],
            altitude = fix.altitude,
            horizontalaccuracy = fix.horizontalAccuracy,
            verticalaccuracy = fix.verticalAccuracy,
        };
        outbox.gps ??= Gps;
        outbox.SaveNewPlace(post, hasFix, _exported, _exportDeleted);
    }

    /// <summary>
    /// Collects every object of the place as a record relative to the anchor's node: the changed ones first, then the
    /// untouched ones; then clears the history.
    /// </summary>
    private List<SceneObjectPost> GetAllObjects(ICloudAnchor anchor)
    {
        _exported.Clear();
        _exportDeleted.Clear();
        var anchorNode = anchor.Node!;
        var collection = anchorNode.GetComponent<InSceneObjectCollection>();
        Log.LogWarning("incoming anchor:" + CloudAnchorText(anchor), this);
        Log.LogWarning("collection:" + (collection?.ToString() ?? "none"), this);
        Log.LogWarning(ListText(collection?.attachedObjects), this);
        var records = new List<SceneObjectPost>();
        Log.LogWarning("before adding" + records.Count.ToString(CultureInfo.InvariantCulture), this);
        foreach (var node in activeBuildObjects.ToList())
        {
            Export(anchor, node, changed: true, records);
        }

        Log.LogWarning("after adding active" + records.Count.ToString(CultureInfo.InvariantCulture), this);
        var attached = collection?.attachedObjects ?? [];
        foreach (var node in attached.ToList())
        {
            if (!Node.IsAlive(node))
            {
                Log.LogWarning("Skipped an attached object whose node was destroyed: " + (node?.Name ?? "(none)"), this);
                continue;
            }

            if (!_buildObjects.Contains(node))
            {
                Export(anchor, node, changed: false, records);
            }
        }

        Log.LogWarning("after adding unaltered" + records.Count.ToString(CultureInfo.InvariantCulture), this);
        foreach (var node in inactiveBuildObjects)
        {
            _exportDeleted.Add((node, DbIdOf(node)));
        }

        // Later saves find the objects sent now among the place's untouched ones; entries of destroyed nodes are let go.
        if (collection is not null)
        {
            attached.RemoveAll(static n => !Node.IsAlive(n));
            foreach (var (node, _, _) in _exported)
            {
                if (!attached.Contains(node))
                {
                    attached.Add(node);
                }
            }
        }

        ClearManipulationHistory();
        return records;
    }

    private void Export(ICloudAnchor anchor, Node node, bool changed, List<SceneObjectPost> records)
    {
        if (CreateObjectPost(anchor, node) is { } post)
        {
            records.Add(post);
            _exported.Add((node, post, changed));
        }
    }

    /// <summary>Describes one object relative to the anchor's node, after making that node its parent; null (logged) when it cannot be described.</summary>
    private SceneObjectPost? CreateObjectPost(ICloudAnchor anchor, Node placedObject)
    {
        Log.LogWarning("createPost1: " + CloudAnchorText(anchor), this);
        Log.LogWarning("createPost2: " + placedObject, this);
        var marker = placedObject.GetComponent<PavoroObject>();
        var renderer = placedObject.GetComponent<Renderer>();
        if (marker is null || renderer is null)
        {
            Log.LogWarning($"Skipped {placedObject.Name}: it has no {(marker is null ? nameof(PavoroObject) : "renderer")} on its root, so it cannot be saved.", this);
            return null;
        }

        var t = placedObject.Transform;
        t.SetParent(anchor.Node!.Transform, worldPositionStays: true);
        var position = t.LocalPosition;
        var scale = t.LocalScale;
        var rotation = t.LocalRotation;
        var post = new SceneObjectPost { position = [position.X, position.Y, position.Z] };
        Log.LogWarning("createPost3: " + marker, this);
        post.prefabid = marker.prefabId;
        post.rotation = [rotation.X, rotation.Y, rotation.Z, rotation.W];
        post.scale = [scale.X, scale.Y, scale.Z];
        post.author = Author;
        post.color = HexColor.ToHexString(renderer.Material.Color);
        return post;
    }

    private static string DbIdOf(Node node) => node.GetComponent<PavoroObject>()?.dbId ?? string.Empty;

    private static string ListText(List<Node>? nodes)
    {
        if (nodes is null)
        {
            return "[]";
        }

        var text = new StringBuilder("[");
        for (var i = 0; i < nodes.Count; i++)
        {
            text.Append(i == 0 ? string.Empty : ", ").Append(Node.IsAlive(nodes[i]) ? nodes[i].Name : "(destroyed)");
        }

        return text.Append(']').ToString();
    }

    private Vector2 PlaceCoordinates(string cloudAnchorId)
    {
        foreach (var place in _cloudAnchorManager?.cloudAnchorCollection?.GetAnchors() ?? [])
        {
            if (string.Equals(place.cloudAnchorId, cloudAnchorId, StringComparison.Ordinal))
            {
                return place.coordinates;
            }
        }

        GpsProvider.TryGetFix(Gps, out var fix);
        return new Vector2(fix.latitude, fix.longitude);
    }

    private SaveOutbox Outbox()
    {
        if (!Component.IsAlive(saveOutbox))
        {
            saveOutbox = Node.GetComponent<SaveOutbox>() ?? Node.AddComponent<SaveOutbox>();
        }

        if (!ReferenceEquals(_listenedOutbox, saveOutbox))
        {
            if (_listenedOutbox is not null)
            {
                _listenedOutbox.PlaceStored -= OnPlaceStored;
            }

            _listenedOutbox = saveOutbox;
            saveOutbox!.PlaceStored += OnPlaceStored;
        }

        return saveOutbox!;
    }

    /// <summary>
    /// The new place is on the backend: it joins the collection as tracked, with its backend id and the hosted anchor,
    /// so that the next save adds to it and the next download does not bring its objects a second time.
    /// </summary>
    private void OnPlaceStored(Anchor stored)
    {
        var hosted = _hostedCloudAnchor;
        if (hosted is null || !string.Equals(hosted.CloudAnchorId, stored.cloudanchor, StringComparison.Ordinal))
        {
            return;
        }

        if (_cloudAnchorManager?.cloudAnchorCollection is { } places)
        {
            var known = places.GetAnchors().Find(p => string.Equals(p.cloudAnchorId, stored.cloudanchor, StringComparison.Ordinal));
            if (known is null)
            {
                if (PavoroCloudAnchor.TryCreate(stored, out var place, Log, Scene?.Platform.Get<TimeProvider>()))
                {
                    place.State = PavoroAnchorState.Tracked;
                    place.cloudAnchor = hosted;
                    places.AddAnchor(place);
                }
            }
            else
            {
                if (string.IsNullOrEmpty(known.dbId))
                {
                    known.dbId = stored._id;
                }

                if (known.State != PavoroAnchorState.Tracked)
                {
                    known.State = PavoroAnchorState.Tracked;
                }

                known.cloudAnchor ??= hosted;
            }
        }

        if (_existingAnchorDbId is null && ReferenceEquals(CloudAnchorInUse(), hosted))
        {
            _existingAnchorDbId = stored._id;
        }
    }
}

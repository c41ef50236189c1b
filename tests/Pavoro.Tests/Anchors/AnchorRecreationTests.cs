using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Location;
using Pavoro.TestSupport;
using Pavoro.Tests.Anchors.Fakes;

namespace Pavoro.Tests.Anchors;

/// <summary>A resolved place's stored objects come back under its cloud anchor, as they were saved.</summary>
public sealed class AnchorRecreationTests
{
    private const string Cube = "bf531875-34b5-4a04-8ee7-fc1bae253f48";
    private const string Sphere = "9665a953-5c59-4691-a148-8da0bd798b4d";

    private readonly CapturingLogHandler _logs = new();
    private readonly SceneRunner _runner;
    private readonly FakeCloudAnchorService _service = new();
    private readonly CloudAnchorCollection _places;
    private readonly CloudAnchorManager _manager;
    private readonly AnchorResolver _resolver;
    private readonly FakeUnsavedEdits _edits = new();

    public AnchorRecreationTests()
    {
        var log = new Logger(_logs);
        _runner = TestScene.Runner(log);
        var scene = _runner.Scene;
        var camera = scene.CreateNode("AR Camera");
        scene.Platform.Register<ICloudAnchorService>(_service);
        scene.Platform.Register<IArSession>(new FakeArSession(camera) { State = ArSessionState.Tracking });
        _places = new CloudAnchorCollection(log);
        Catalogue = PrefabCatalogue.LoadDefault();
        _manager = scene.CreateNode("Cloud anchors").AddComponent<CloudAnchorManager>(m =>
        {
            m.cloudAnchorCollection = _places;
            m.CloudAnchorPrefab = new Node("Cloud anchor marker");
            m.MainCamera = camera;
        });
        _resolver = scene.CreateNode("Resolver").AddComponent<AnchorResolver>(r =>
        {
            r.manager = _manager;
            r.cloudAnchorCollection = _places;
            r.prefabCollection = Catalogue;
            r.unsavedEdits = _edits;
        });
        _runner.Step();
    }

    private PrefabCollection Catalogue { get; set; }

    [Fact]
    public void A_resolved_place_gets_its_stored_objects_with_pose_colour_and_ids_and_skips_an_unknown_template()
    {
        var place = AddPlace("ca-1",
            Stored(Cube, "obj-1", [0.5f, 0f, 1f], Rotations.Euler(0f, 90f, 0f), [2f, 1f, 0.5f], "#FF000080"),
            Stored("no-such-template", "obj-2", [0f, 0f, 0f], Quaternion.Identity, [1f, 1f, 1f], "#FFFFFFFF"),
            Stored(Cube, "obj-3", [-1f, 0.25f, 0f], Quaternion.Identity, [1f, 1f, 1f], "#00ff00"),
            Stored(Sphere, "obj-4", [0f, 1f, 0f], Quaternion.Identity, [1f, 1f, 1f], "#FFFFFF"));

        var (handle, node) = Resolve("ca-1", new Vector3(3f, 0f, 4f), Rotations.Euler(0f, 30f, 0f));

        Assert.Equal(PavoroAnchorState.Tracked, place.State);
        Assert.Same(handle, place.cloudAnchor);
        var attached = Assert.Single(node.GetComponents<InSceneObjectCollection>()).attachedObjects;
        Assert.Equal(3, attached.Count);
        Assert.All(attached, o => Assert.Same(node.Transform, o.Transform.Parent));
        Assert.Equal([Cube, Cube, Sphere], attached.Select(o => Assert.Single(o.GetComponents<PavoroObject>()).prefabId));
        Assert.Equal(["obj-1", "obj-3", "obj-4"], attached.Select(o => o.GetComponent<PavoroObject>()!.dbId));

        var first = attached[0].Transform;
        Assert.Equal(new Vector3(0.5f, 0f, 1f), first.LocalPosition);
        AssertNear(Rotations.Euler(0f, 90f, 0f), first.LocalRotation);
        Assert.Equal(new Vector3(2f, 1f, 0.5f), first.LocalScale);
        AssertNear(node.Transform.TransformPoint(new Vector3(0.5f, 0f, 1f)), first.Position);

        // Each object shows its stored colour on its own copy; the template and the other cube keep theirs.
        var renderers = attached.Select(o => o.GetComponent<Renderer>()!).ToList();
        Assert.All(renderers, r => Assert.True(r.HasOwnMaterial));
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), renderers[0].Material.Color);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), renderers[1].Material.Color);
        Assert.Equal(Color.White, renderers[2].Material.Color);
        Assert.NotSame(renderers[0].Material, renderers[1].Material);
        Assert.Equal(Color.White, Catalogue.Find(Cube)!.prefab!.GetComponent<Renderer>()!.SharedMaterial!.Color);

        // The manager's marker sits beside the objects without being one of them.
        Assert.Contains(node.Transform.Children, c => c.Node.Name == "Cloud anchor marker");
        Assert.Equal(4, node.Transform.ChildCount);

        var texts = _logs.Texts.SkipWhile(t => t != "Recreating Anchor").ToList();
        Assert.Equal(
            ["Adding SceneObject: " + Cube, "Adding SceneObject: (0.5, 0, 1)", "Adding SceneObject: " + Text(Rotations.Euler(0f, 90f, 0f))],
            texts.Where(t => t.StartsWith("Adding SceneObject: ", StringComparison.Ordinal)).Take(3));
        Assert.Single(texts, t => t == "Cannot find Prefab in templates.json: no-such-template");
        Assert.Equal(12, texts.Count(t => t.StartsWith("Adding SceneObject: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_resolved_anchor_of_no_resolving_place_is_only_logged()
    {
        var tracked = AddPlace("ca-tracked", Stored(Cube, "obj-1", [0f, 0f, 0f], Quaternion.Identity, [1f, 1f, 1f], "#FFFFFF"));
        _runner.Step();
        tracked.State = PavoroAnchorState.Tracked;
        var node = _runner.Scene.CreateNode("Cloud Anchor");

        _manager.onAnchorResolved.Invoke(new FakeCloudAnchor("ca-unknown") { State = CloudAnchorState.Success, Node = node });
        _manager.onAnchorResolved.Invoke(new FakeCloudAnchor("ca-tracked") { State = CloudAnchorState.Success, Node = node });

        Assert.Equal(2, _logs.Texts.Count(t => t == "Recreating Anchor"));
        Assert.Null(node.GetComponent<InSceneObjectCollection>());
        Assert.Equal(0, node.Transform.ChildCount);
        Assert.Null(tracked.cloudAnchor);
    }

    [Fact]
    public void A_template_without_a_renderer_on_its_root_makes_no_object_and_one_already_marked_keeps_one_marker()
    {
        var bare = new Node("Bare");
        new Node("Shown part").Transform.SetParent(bare.Transform, worldPositionStays: false);
        bare.Transform.GetChild(0).Node.AddComponent<MeshRenderer>();
        var marked = new Node("Marked");
        marked.AddComponent<MeshRenderer>();
        marked.AddComponent<PavoroObject>().prefabId = "stale";
        Catalogue = new PrefabCollection
        {
            name = "test catalogue",
            value = [new PavoroPrefab { uniqueId = "bare", prefab = bare }, new PavoroPrefab { uniqueId = "marked", prefab = marked }],
        };
        _resolver.prefabCollection = Catalogue;
        AddPlace("ca-1",
            Stored("bare", "obj-1", [0f, 0f, 0f], Quaternion.Identity, [1f, 1f, 1f], "#FFFFFF"),
            Stored("marked", "obj-2", [1f, 0f, 0f], Quaternion.Identity, [1f, 1f, 1f], "#0000FF"));

        var (_, node) = Resolve("ca-1", Vector3.Zero, Quaternion.Identity);

        var only = Assert.Single(node.GetComponent<InSceneObjectCollection>()!.attachedObjects);
        var marker = Assert.Single(only.GetComponents<PavoroObject>());
        Assert.Equal(("marked", "obj-2"), (marker.prefabId, marker.dbId));
        Assert.Equal(new Color(0f, 0f, 1f, 1f), only.GetComponent<Renderer>()!.Material.Color);
        Assert.DoesNotContain(node.Transform.Children, c => c.Node.Name == "Bare");
        Assert.Contains(_logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("SceneObject bare", StringComparison.Ordinal) && l.Text.Contains("no renderer", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tracked_place_takes_a_newer_record_in_place_while_an_object_under_the_users_hands_waits_for_them()
    {
        var place = AddPlace("ca-1",
            Stored(Cube, "obj-1", [0f, 0f, 1f], Quaternion.Identity, [1f, 1f, 1f], "#FFFFFF"),
            Stored(Cube, "obj-2", [1f, 0f, 0f], Quaternion.Identity, [1f, 1f, 1f], "#FFFFFF"),
            Stored(Sphere, "obj-3", [0f, 1f, 0f], Quaternion.Identity, [1f, 1f, 1f], "#FFFFFF"));
        var (_, node) = Resolve("ca-1", Vector3.Zero, Quaternion.Identity);
        var attached = node.GetComponent<InSceneObjectCollection>()!.attachedObjects;
        var (first, second, third) = (attached[0], attached[1], attached[2]);
        _edits.Editing.Add(second);
        var newer = AnchorDiscoveryTests.Place("ca-1");
        newer.objects =
        [
            Stored(Cube, "obj-1", [0f, 0f, 2f], Rotations.Euler(0f, 90f, 0f), [2f, 2f, 2f], "#00FF00FF"),
            Stored(Cube, "obj-2", [3f, 0f, 0f], Quaternion.Identity, [1f, 1f, 1f], "#FFFFFF"),
            Stored(Sphere, "obj-4", [0f, 0f, -1f], Quaternion.Identity, [1f, 1f, 1f], "#0000FFFF"),
        ];
        var reply = new AnchorEntries { anchors = [newer] };

        _resolver.OnAnchorsDownloaded(reply, null);
        _runner.Step();

        Assert.Equal(new Vector3(0f, 0f, 2f), first.Transform.LocalPosition);
        AssertNear(Rotations.Euler(0f, 90f, 0f), first.Transform.LocalRotation);
        Assert.Equal(new Vector3(2f, 2f, 2f), first.Transform.LocalScale);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), first.GetComponent<Renderer>()!.Material.Color);
        Assert.Equal(new Vector3(1f, 0f, 0f), second.Transform.LocalPosition);
        Assert.False(third.Exists);
        Assert.Equal([third], _edits.Forgotten);
        var added = Assert.Single(attached, o => o.GetComponent<PavoroObject>()!.dbId == "obj-4");
        Assert.Same(node.Transform, added.Transform.Parent);
        Assert.Equal(["obj-1", "obj-2", "obj-4"], attached.Select(o => o.GetComponent<PavoroObject>()!.dbId));
        Assert.Equal(["obj-1", "obj-2", "obj-4"], place.sceneDescription.Select(o => o.dbId));
        Assert.Equal(PavoroAnchorState.Tracked, place.State);
        Assert.Single(_logs.Texts, t => t == "Updated place ca-1 from the backend: 1 added, 1 changed, 1 removed, 1 kept with local changes.");

        // Once the user lets go, the same reply (as a 304 gives it) brings the held-back change; a third time, nothing.
        _edits.Editing.Clear();
        _resolver.OnAnchorsDownloaded(reply, null);
        _runner.Step();
        _resolver.OnAnchorsDownloaded(reply, null);
        _runner.Step();

        Assert.Equal(new Vector3(3f, 0f, 0f), second.Transform.LocalPosition);
        Assert.Equal(2, _logs.Texts.Count(t => t.StartsWith("Updated place ca-1 ", StringComparison.Ordinal)));
        Assert.Contains("Updated place ca-1 from the backend: 0 added, 1 changed, 0 removed, 0 kept with local changes.", _logs.Texts);
    }

    [Fact]
    public void An_object_changed_here_keeps_its_state_unless_the_change_was_undone_and_a_save_on_its_way_holds_the_place_back()
    {
        AddPlace("ca-1",
            Stored(Cube, "obj-1", [0f, 0f, 1f], Quaternion.Identity, [1f, 1f, 1f], "#FFFFFF"),
            Stored(Cube, "obj-2", [1f, 0f, 0f], Quaternion.Identity, [1f, 1f, 1f], "#FFFFFF"));
        var (_, node) = Resolve("ca-1", Vector3.Zero, Quaternion.Identity);
        var attached = node.GetComponent<InSceneObjectCollection>()!.attachedObjects;
        var (moved, undone) = (attached[0], attached[1]);
        moved.Transform.LocalPosition = new Vector3(0f, 0f, 5f);
        _edits.Changed.UnionWith([moved, undone]);
        var newer = AnchorDiscoveryTests.Place("ca-1");
        newer.objects = [];

        _edits.Unsent.Add("ca-1");
        _resolver.OnAnchorsDownloaded(new AnchorEntries { anchors = [newer] }, null);
        _runner.Step();
        Assert.True(undone.Exists);

        // The save has gone, but this reply's request left before it did: it may not hold the save either.
        _edits.Unsent.Clear();
        _resolver.OnAnchorsDownloaded(new AnchorEntries { anchors = [newer] }, null);
        _runner.Step();
        Assert.True(undone.Exists);
        Assert.DoesNotContain(_logs.Texts, t => t.StartsWith("Updated place", StringComparison.Ordinal));

        // A reply to a request that left after the save is taken (the request here fails at once, offline).
        var gps = _runner.Scene.CreateNode("GPS").AddComponent<GpsProvider>();
        gps.locationInfo = new LocationSample(48.5f, -11.25f, 0f, 4f, 6f, 1.7e9);
        var offline = _runner.Scene.CreateNode("Offline backend client").AddComponent<PavoroAPI>();
        offline.Node.SetActive(false);
        (_resolver.gps, _resolver.api) = (gps, offline);
        _runner.Step();
        _resolver.RequestFromServer();
        _resolver.OnAnchorsDownloaded(new AnchorEntries { anchors = [newer] }, null);
        _runner.Step();
        Assert.True(moved.Exists);
        Assert.Equal(new Vector3(0f, 0f, 5f), moved.Transform.LocalPosition);
        Assert.False(undone.Exists);
        Assert.Contains("Updated place ca-1 from the backend: 0 added, 0 changed, 1 removed, 1 kept with local changes.", _logs.Texts);
    }

    private static SceneObject Stored(string template, string id, float[] position, Quaternion rotation, float[] scale, string color) => new()
    {
        prefabid = template,
        position = position,
        rotation = [rotation.X, rotation.Y, rotation.Z, rotation.W],
        scale = scale,
        color = color,
        author = "Anonymous",
        date = "2026-12-22T18:59:20.123Z",
        _id = id,
    };

    private static string Text(Quaternion q) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({q.X}, {q.Y}, {q.Z}, {q.W})");

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-6f, $"expected {expected}, got {actual}");

    private PavoroCloudAnchor AddPlace(string id, params SceneObject[] objects)
    {
        var record = AnchorDiscoveryTests.Place(id);
        record.objects = objects;
        var place = new PavoroCloudAnchor(record, new Logger(_logs));
        _places.AddAnchor(place);
        return place;
    }

    /// <summary>Lets the manager resolve the place's anchor at this world pose.</summary>
    private (FakeCloudAnchor Handle, Node Node) Resolve(string id, Vector3 position, Quaternion rotation)
    {
        _runner.Step();
        var handle = Assert.Single(_service.Handles, h => h.CloudAnchorId == id);
        var node = _runner.Scene.CreateNode("Cloud Anchor " + id);
        node.Transform.SetPositionAndRotation(position, rotation);
        handle.Node = node;
        handle.State = CloudAnchorState.Success;
        _runner.Step();
        return (handle, node);
    }
}

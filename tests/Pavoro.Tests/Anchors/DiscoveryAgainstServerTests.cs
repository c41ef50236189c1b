using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Location;
using Pavoro.TestSupport;
using Pavoro.Tests.Anchors.Fakes;
using Pavoro.Tests.Support;

namespace Pavoro.Tests.Anchors;

/// <summary>A place stored on the real backend is found near the phone, resolved and recreated with the ids the backend gave.</summary>
public sealed class DiscoveryAgainstServerTests : IAsyncLifetime
{
    private const string Cube = "bf531875-34b5-4a04-8ee7-fc1bae253f48";
    private const string Sphere = "9665a953-5c59-4691-a148-8da0bd798b4d";

    private InProcessBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await InProcessBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task A_stored_place_near_the_fix_is_recreated_with_its_backend_ids()
    {
        var turn = Rotations.Euler(0f, 45f, 0f);
        var stored = await _backend.PostPlaceAsync(new AnchorPost
        {
            cloudanchor = "ua-near",
            coordinates = [48.5f, -11.25f],
            objects =
            [
                new SceneObjectPost { prefabid = Cube, position = [0.5f, 0f, 1f], rotation = [turn.X, turn.Y, turn.Z, turn.W], scale = [1f, 2f, 1f], color = "#FF7F00FF", author = "Anonymous" },
                new SceneObjectPost { prefabid = Sphere, position = [-0.5f, 0f, 1f], rotation = [0f, 0f, 0f, 1f], scale = [1f, 1f, 1f], color = "#00FF00FF", author = "Anonymous" },
            ],
            author = "Anonymous",
            altitude = 512f,
            horizontalaccuracy = 4f,
            verticalaccuracy = 6f,
        });
        // Far enough away that the backend does not count it as near.
        await _backend.PostPlaceAsync(new AnchorPost { cloudanchor = "ua-far", coordinates = [-11.25f, 48.5f], objects = [], author = "Anonymous" });

        var logs = new CapturingLogHandler();
        var log = new Logger(logs);
        var runner = TestScene.Runner(log, 0.25f);
        var scene = runner.Scene;
        var host = new BackendHostServices(runner.Clock);
        scene.Platform.Register(host);
        var service = new FakeCloudAnchorService();
        scene.Platform.Register<ICloudAnchorService>(service);
        scene.Platform.Register<IArSession>(new FakeArSession(scene.CreateNode("AR Camera")) { State = ArSessionState.Tracking });
        var api = scene.CreateNode("Api").AddComponent<PavoroAPI>(a => a.url = _backend.AnchorsUrl);
        var gps = scene.CreateNode("GPS").AddComponent<GpsProvider>();
        gps.locationInfo = new LocationSample(48.50001f, -11.25001f, 510f, 5f, 5f, 1.7e9);
        var places = new CloudAnchorCollection(log);
        var manager = scene.CreateNode("Cloud anchors").AddComponent<CloudAnchorManager>(m => m.cloudAnchorCollection = places);
        scene.CreateNode("Resolver").AddComponent<AnchorResolver>(r =>
        {
            r.api = api;
            r.gps = gps;
            r.manager = manager;
            r.cloudAnchorCollection = places;
            r.prefabCollection = PrefabCatalogue.LoadDefault();
        });

        // Each reply lands in the frame after its request.
        for (var frame = 0; frame < 20 && service.Handles.Count == 0; frame++)
        {
            runner.Step();
            host.WaitForReplies();
        }

        var place = Assert.Single(places.GetAnchors());
        Assert.Equal(("ua-near", stored._id, PavoroAnchorState.Resolving), (place.cloudAnchorId, place.dbId, place.State));
        Assert.Equal(new Vector2(48.5f, -11.25f), place.coordinates);
        var handle = Assert.Single(service.Handles);
        var node = scene.CreateNode("Cloud Anchor ua-near");
        node.Transform.SetPositionAndRotation(new Vector3(2f, 0f, 3f), Rotations.Euler(0f, -20f, 0f));
        handle.Node = node;
        handle.State = CloudAnchorState.Success;
        runner.Step();

        Assert.Equal(PavoroAnchorState.Tracked, place.State);
        var objects = node.GetComponent<InSceneObjectCollection>()!.attachedObjects;
        Assert.Equal(stored.objects!.Select(o => o._id), objects.Select(o => o.GetComponent<PavoroObject>()!.dbId));
        Assert.All(objects, o => Assert.False(string.IsNullOrEmpty(o.GetComponent<PavoroObject>()!.dbId)));
        Assert.Equal([Cube, Sphere], objects.Select(o => o.GetComponent<PavoroObject>()!.prefabId));
        Assert.Equal(new Vector3(0.5f, 0f, 1f), objects[0].Transform.LocalPosition);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, objects[0].Transform.LocalRotation)) > 1f - 1e-6f);
        Assert.Equal(new Vector3(1f, 2f, 1f), objects[0].Transform.LocalScale);
        Assert.Equal(new Color(1f, 127f / 255f, 0f, 1f), objects[0].GetComponent<Renderer>()!.Material.Color);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), objects[1].GetComponent<Renderer>()!.Material.Color);
        Assert.Contains(logs.Texts, t => t == _backend.AnchorsUrl + PavoroAPI.FormatDegrees(48.50001f) + "/" + PavoroAPI.FormatDegrees(-11.25001f));
    }
}

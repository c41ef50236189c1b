using System.Text.Json;
using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Capture;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Rendering;
using Pavoro.Hosting;
using Pavoro.Location;
using Pavoro.Placement;
using Pavoro.Telemetry;
using Pavoro.Tests.Backend;
using Pavoro.Tests.Support;
using Pavoro.UI;

namespace Pavoro.Tests.Hosting;

/// <summary>The app's main scene as the start-up scene opens it: every part present and wired to the others, and the first seconds of a run.</summary>
[Collection(AppScenesCollection.Name)]
public sealed class MainSceneTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-main").FullName;
    private readonly CapturingLogHandler _logs = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_main_scene_holds_every_part_of_the_app_wired_to_the_others()
    {
        using var session = OpenMain();
        var scene = session.Scene;

        var camera = Assert.Single(scene.FindAll<Camera>());
        Assert.Same(camera, Camera.FindMain(scene));
        Assert.Same(session.Phone.Session!.CameraNode, camera.Node);
        Assert.Equal(session.Phone.Settings.CameraFieldOfView, camera.FieldOfView);
        var shots = Assert.Single(scene.FindAll<ScreenshotHandler>());
        Assert.Same(camera.Node, shots.Node);
        Assert.Same(shots, ScreenshotHandler.instance);
        var ui = shots.UI!;
        var manager = Assert.Single(scene.FindAll<UIManager>());
        Assert.Same(ui, manager.Node);
        Assert.Equal(UIScreens.DISCOVER, manager.ActiveUI);
        var status = Assert.Single(scene.FindAll<UiNetworkStatus>(includeInactive: true));
        // The wheel wakes with the placement screen.
        var wheel = Assert.Single(scene.FindAll<ColorPaletteController>(includeInactive: true));
        Assert.True(wheel.Node.Transform.IsChildOf(manager.placementScreen!.Transform));

        var places = session.Places ?? scene.FindFirst<CloudAnchorManager>()!.cloudAnchorCollection!;
        var anchors = Assert.Single(scene.FindAll<CloudAnchorManager>());
        Assert.Same(places, anchors.cloudAnchorCollection);
        Assert.Same(camera.Node, anchors.MainCamera);
        Assert.Same(anchors, manager.cloudAnchorManager);
        Assert.Same(status, anchors.networkStatus);
        Assert.NotNull(anchors.CloudAnchorPrefab!.GetComponent<MeshRenderer>());
        Assert.NotNull(anchors.MapQualityIndicatorPrefab!.GetComponent<MapQualityIndicator>());

        var api = Assert.Single(scene.FindAll<PavoroAPI>());
        Assert.Same(api, PavoroAPI.Instance);
        Assert.Equal(session.Settings.Backend.ToString(), api.url);
        Assert.Same(status, api.networkStatus);

        var gps = Assert.Single(scene.FindAll<GpsProvider>());
        Assert.Same(camera.Transform, gps.cameraTransform);
        var north = Assert.Single(scene.FindAll<GpsOrientation>());
        Assert.Same(gps, north.gps);
        var beacons = Assert.Single(scene.FindAll<BeaconSystem>());
        Assert.Same(north.Node, beacons.gpsReference);
        Assert.Same(places, beacons.anchorCollection);
        var bar = Assert.Single(scene.FindAll<UICompass>());
        Assert.Same(places, bar.anchorCollection);
        Assert.Same(gps, bar.gps);
        Assert.True(bar.Node.Transform.IsChildOf(ui.Transform), "the compass bar is hidden from screenshots with the other controls");

        var resolver = Assert.Single(scene.FindAll<AnchorResolver>());
        Assert.Equal((anchors, gps, places, api), (resolver.manager, resolver.gps, resolver.cloudAnchorCollection, resolver.api));
        Assert.NotEmpty(resolver.prefabCollection!.value);
        Assert.Same(resolver.prefabCollection, manager.objectList);

        var controller = Assert.Single(scene.FindAll<ManipulateObjects>());
        Assert.Same(camera, controller.arCamera);
        Assert.Same(controller, manager.arScript);
        Assert.Same(anchors, controller._cloudAnchorManager);
        Assert.Same(gps, controller.Gps);
        var outbox = Assert.Single(scene.FindAll<SaveOutbox>());
        Assert.Same(outbox, controller.saveOutbox);
        Assert.Equal((api, gps), (outbox.api, outbox.gps));
        Assert.All(new[] { outbox.onDeliveryStarted, outbox.onDelivered, outbox.onDeliveryFailed }, e => Assert.Equal(1, e.PersistentListenerCount));
        Assert.Equal(ManipulateObjects.UnstuckCalculationLayer, controller.customConvexUnstuckCalculationLayerIndex);
        Assert.NotNull(controller.planeColliderPrefab!.GetComponent<Collider>());
        Assert.InRange(controller.gestureScaleMinValue, ManipulateObjects.SmallestGestureScale, 1f);
        Assert.True(controller.gestureScaleMaxValue > 1f, "objects can be made larger than their template");

        var debug = Assert.Single(scene.FindAll<DebugScreen>(includeInactive: true));
        Assert.Same(debug, DebugScreen.Instance);
        var mqtt = Assert.Single(scene.FindAll<PavoroMqtt>());
        Assert.Equal(session.Phone.Device.UniqueIdentifier, mqtt.DeviceId);
        Assert.DoesNotContain(_logs.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Theory]
    [InlineData(new string[0], false, false, false)]
    [InlineData(new[] { "--development" }, true, false, false)]
    [InlineData(new[] { "--mqtt", "127.0.0.1:9", "--mqtt-logs" }, false, true, true)]
    public void The_overlay_shows_in_development_builds_and_the_link_connects_only_when_set(string[] args, bool overlay, bool connects, bool replicates)
    {
        using var session = OpenMain(args);
        var scene = session.Scene;

        var debug = Assert.Single(scene.FindAll<DebugScreen>(includeInactive: true));
        Assert.Equal(overlay, debug.Node.ActiveInHierarchy);
        var mqtt = Assert.Single(scene.FindAll<PavoroMqtt>());
        Assert.Equal((connects, replicates), (mqtt.autoConnect, mqtt.replicateLogs));
        if (overlay)
        {
            // The heading alignment writes its values there while the phone points down.
            session.Phone.Motion.TurnTo(session.Phone.Yaw, 75f, 90f);
            Assert.True(Frames(new AppLoop(session), 600, () => debug.Rows.ContainsKey("trueHeading")), "no row reached the overlay");
        }
    }

    [Fact]
    public async Task A_place_stored_near_the_phone_is_asked_for_at_its_fix_and_shown_on_the_compass_bar_and_as_a_beacon_while_it_resolves()
    {
        await using var backend = await InProcessBackend.StartAsync();
        // Frames here take no wall-clock time: an unpaced run waits for each reply, so that the place comes in the same frame every run.
        using var session = OpenMain("--unpaced", "--backend", backend.AnchorsUrl);
        var phone = session.Phone;
        // 15 m north-east of the phone, with a cloud anchor the service has never seen, so it stays being resolved.
        var spot = phone.Geo.ToGeo(phone.Position + new Vector3(10.6f, -1.6f, 10.6f));
        var stored = await backend.PostPlaceAsync(new AnchorPost
        {
            cloudanchor = "ua-unknown",
            coordinates = [(float)spot.Latitude, (float)spot.Longitude],
            objects = [],
            author = "Anonymous",
            horizontalaccuracy = 3f,
        });
        var loop = new AppLoop(session);
        var places = session.Scene.FindFirst<CloudAnchorManager>()!.cloudAnchorCollection!;

        Assert.True(Frames(loop, 1200, () => places.GetAnchors(PavoroAnchorState.Resolving).Count == 1), "the place never came to be resolved");
        var place = Assert.Single(places.GetAnchors());
        Assert.Equal(stored._id, place.dbId);
        Frames(loop, 30, () => false);

        var bar = session.Scene.FindFirst<UICompass>()!;
        Assert.True(bar.DisplayedMarkers.ContainsKey(place), "no marker on the compass bar");
        var beacons = session.Scene.FindFirst<BeaconSystem>()!;
        var beacon = Assert.Contains(place, beacons.Beacons);
        Assert.True(beacon.ActiveInHierarchy);
        Assert.Contains(_logs.Texts, t => t.Contains("Adding resolve anchor: ua-unknown", StringComparison.Ordinal));
        // The collection writes to the run's log, so its lines reach the log file and the MQTT link.
        Assert.Contains("Added anchor: ua-unknown with state Cached", _logs.Texts);
    }

    [Theory]
    [InlineData(true, "done")]
    [InlineData(false, "error")]
    public async Task The_indicator_turns_while_the_outbox_sends_a_change_and_then_shows_how_it_ended(bool reachable, string end)
    {
        await using var backend = await InProcessBackend.StartAsync();
        var stored = await backend.PostPlaceAsync(OutboxRig.Place("ua-outbox", OutboxRig.Values(0f)));
        using var session = reachable ? OpenMain("--unpaced", "--backend", backend.AnchorsUrl) : OpenMain("--unpaced");
        var scene = session.Scene;
        var status = Assert.Single(scene.FindAll<UiNetworkStatus>(includeInactive: true));
        var outbox = Assert.Single(scene.FindAll<SaveOutbox>());
        var node = scene.CreateNode("Stored object");
        node.AddComponent<PavoroObject>(o =>
        {
            o.prefabId = "cube";
            o.dbId = stored.objects![0]._id;
        });
        Assert.Equal("hidden", NetworkIndicator.Shown(status));

        // The client leaves the indicator alone for an update: all it shows here comes from the outbox.
        outbox.SaveChanges(stored.cloudanchor, new Vector2(OutboxRig.Fix.latitude, OutboxRig.Fix.longitude), [(node, OutboxRig.Values(1f), true)], []);
        Assert.Equal("processing", NetworkIndicator.Shown(status));
        Assert.True(Frames(new AppLoop(session), 600, () => NetworkIndicator.Shown(status) != "processing"), "the indicator kept turning");

        Assert.Equal(end, NetworkIndicator.Shown(status));
        Assert.Equal(reachable, outbox.Entries.Count == 0);
    }

    [Fact]
    public void The_dump_lists_placed_objects_but_not_the_preview_nor_a_placement_taken_back()
    {
        using var session = OpenMain("--headless");
        string Dump(string name) => Path.Combine(_dir, name + ".json");
        var loop = TestSessions.Scripted(session, $"""
            walk 0.5 0 1
            look 0 0 -5 1
            wait 1
            tap addObjectButton
            tap item-Cube
            wait 1
            dump {Dump("preview")}
            tap placeButton
            wait 0.5
            dump {Dump("placed")}
            tap undoButton
            wait 0.5
            dump {Dump("undone")}
            """);

        Assert.True(TestSessions.RunToEnd(loop, 2000));
        Assert.Empty(loop.Script!.FailedLines);
        int Objects(string name) => JsonDocument.Parse(File.ReadAllText(Dump(name))).RootElement.GetProperty("objects").GetArrayLength();
        Assert.Equal((0, 1, 0), (Objects("preview"), Objects("placed"), Objects("undone")));
        // The preview of the next cube is there all along, following the aim.
        Assert.NotNull(session.Scene.FindFirst<ManipulateObjects>()!.manipulatedObject);
    }

    [Fact]
    public void A_main_scene_opened_again_builds_templates_of_its_own()
    {
        // The first main scene takes the catalogue the start-up scene had read ahead; the second reads it anew.
        using var session = OpenMain();
        var first = session.Scene.FindFirst<AnchorResolver>()!.prefabCollection!;
        session.LoadScene(SceneRegistry.MainIndex);
        Frames(new AppLoop(session), 2, () => false);
        var second = session.Scene.FindFirst<AnchorResolver>()!.prefabCollection!;

        Assert.NotSame(first, second);
        Assert.NotEmpty(first.value);
        Assert.Equal(first.value.Select(p => p.uniqueId), second.value.Select(p => p.uniqueId));
        Assert.All(first.value.Zip(second.value), pair => Assert.NotSame(pair.First.prefab, pair.Second.prefab));
    }

    private AppSession OpenMain(params string[] args)
    {
        var session = TestSessions.New(_dir, _logs, ["--sim", "PermissionAnswer=Grant", "--seed", "4", "--backend", "http://127.0.0.1:9/api/anchors/", .. args]);
        var loop = new AppLoop(session);
        Assert.True(Frames(loop, 10, () => session.SceneIndex == SceneRegistry.MainIndex), "the main scene never opened");
        Frames(loop, 2, () => false);
        return session;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (false when it did not within <paramref name="max"/>).</summary>
    private static bool Frames(AppLoop loop, int max, Func<bool> done) => new HeadlessPhone(loop).StepUntil(done, max);
}

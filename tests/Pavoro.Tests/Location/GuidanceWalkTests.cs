using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.UI;
using Pavoro.Hosting;
using Pavoro.Location;
using Pavoro.Simulation.Device;
using Pavoro.Simulation.Settings;
using Pavoro.Tests.Support;
using Pavoro.Tests.UI;
using WireLocation = Pavoro.Contracts.Location;

namespace Pavoro.Tests.Location;

/// <summary>The guidance views on a simulated phone walking through the plaza: its GPS, compass and AR session.</summary>
[Collection(nameof(DebugScreenTests))]
public sealed class GuidanceWalkTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pavoro-guidance-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogHandler _logs = new();
    private readonly SimulatedPhone _phone;
    private readonly SceneRunner _runner;
    private readonly Node _camera;
    private readonly GpsProvider _gps;
    private readonly Node _north;
    private readonly BeaconSystem _beacons;
    private readonly UICompass _bar;
    private readonly CloudAnchorCollection _places;

    public GuidanceWalkTests()
    {
        var log = new Logger(_logs);
        _phone = new SimulatedPhone(
            new SimulationSettings { DataFolder = _folder, Profile = "walker", Seed = 5, PermissionAnswer = PermissionAnswer.Grant },
            log,
            new FixedTimeProvider(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero)));
        var driver = new HeadlessPhone(_phone, log, 1f / 30f);
        var scene = driver.Scene;
        scene.Input.ScreenWidth = 540;
        scene.Input.ScreenHeight = 1170;
        _runner = driver.Runner;
        _camera = driver.Camera.Node;
        _places = new CloudAnchorCollection(log);

        var canvas = scene.CreateNode("Canvas").AddComponent<Canvas>().Node;
        var views = GuidanceViews.Build(scene, _camera.Transform, _places, canvas);
        (_gps, _north, _beacons, _bar) = (views.Gps, views.North.Node, views.Beacons, views.Bar);
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Walking_up_to_places_the_views_guide_the_user_and_let_go_once_found()
    {
        // The provider asks for the permission, waits ten seconds, then the service needs two more to run.
        Assert.True(_runner.StepUntil(() => _gps.locationServiceEnabled, 30 * 20), "the provider never went live");
        Assert.Contains("Location Sevice available!", _logs.Texts);

        // Held pointing down, the reference node turns to true north, whatever the session's own yaw: each new
        // reading restarts a five-second turn, so the node closes on north by a few percent per reading.
        _phone.Motion.TurnTo(30f, 80f, 90f);
        _runner.StepSeconds(15);
        var north = NorthOf(_north.Transform.Forward);
        Assert.True(MathF.Abs(Rotations.DeltaAngle(0f, north)) < 5f, $"the reference node's +z points {north}° from north");

        // Raised again, facing the way the phone looks, the heading follows the phone.
        _phone.Motion.TurnTo(0f, 0f, 90f);
        _runner.StepSeconds(10);
        Assert.True(MathF.Abs(Rotations.DeltaAngle(0f, _gps.Heading)) < 4f, $"heading {_gps.Heading} while facing north");

        // Places 40 m ahead (north), 30 m behind and one 3 m away, all being resolved.
        var start = _phone.Position;
        var ahead = AddPlace("ahead", start + new Vector3(0f, 0f, 40f));
        var behind = AddPlace("behind", start + new Vector3(0f, 0f, -30f));
        var close = AddPlace("close", start + new Vector3(3f, 0f, 0f));
        _runner.StepSeconds(1);

        Assert.Equal(3, _bar.DisplayedMarkers.Count);
        var unit = _bar.CompassUnit;
        Assert.True(MathF.Abs(MarkerX(ahead) / unit) < 10f, $"the place ahead is {MarkerX(ahead) / unit}° off the middle");
        Assert.True(MathF.Abs(MarkerX(behind) / unit) > 170f, $"the place behind is {MarkerX(behind) / unit}° off the middle");
        Assert.Equal(3, _beacons.Beacons.Count);

        // The beacon of the place ahead stands 40 m north of the user in the world, 2 m below the reference node.
        var aheadWorld = _phone.Session!.ToWorld(_beacons.Beacons[ahead.Place].Transform.Position);
        Assert.True(MathF.Abs(aheadWorld.Z - ahead.Z) < 6f && MathF.Abs(aheadWorld.X - start.X) < 6f, $"the beacon ahead stands at {aheadWorld}");
        Assert.True(IsNear(close) && !IsNear(ahead) && !IsNear(behind), "only the close place shows its near view");

        // Walking up to the place ahead, the user comes into its accuracy circle.
        _phone.Motion.WalkTo(start + new Vector3(0f, 0f, 38f), 1.4f);
        Assert.True(_runner.StepUntil(() => _phone.Motion.IsIdle, 30 * 40), "the walk did not end");
        _runner.StepSeconds(3);
        Assert.True(IsNear(ahead), $"at the place ahead its beacon is {_beacons.Beacons[ahead.Place].GetComponent<Beacon>()!.Distance} m away and still far");
        Assert.False(IsNear(close));

        // Found: its marker and beacon go; the others stay.
        ahead.Place.State = PavoroAnchorState.Tracked;
        _runner.Step();
        Assert.False(_bar.DisplayedMarkers.ContainsKey(ahead.Place));
        Assert.False(_beacons.Beacons.ContainsKey(ahead.Place));
        Assert.Equal(2, _beacons.Beacons.Count);
        Assert.True(MathF.Abs(MarkerX(behind) / unit) > 170f, "the place behind should still be behind");
    }

    private (PavoroCloudAnchor Place, float Z) AddPlace(string id, Vector3 world)
    {
        var geo = _phone.Geo.ToGeo(world);
        var place = new PavoroCloudAnchor(
            new Anchor { cloudanchor = id, _id = "db-" + id, location = new WireLocation { coordinates = [(float)geo.Latitude, (float)geo.Longitude] }, horizontalaccuracy = 8f, date = "2026-05-01T12:00:00Z" },
            new Logger(_logs));
        _places.AddAnchor(place);
        place.State = PavoroAnchorState.Resolving;
        return (place, world.Z);
    }

    private float MarkerX((PavoroCloudAnchor Place, float Z) place) => place.Place.image!.RectTransform.AnchoredPosition.X;

    private bool IsNear((PavoroCloudAnchor Place, float Z) place) => _beacons.Beacons[place.Place].GetComponent<Beacon>()!.nearGraphics!.IsPlaying;

    /// <summary>The world bearing (degrees from north toward east) of a direction in session space.</summary>
    private float NorthOf(Vector3 sessionDirection)
    {
        var world = _phone.Session!.DirectionToWorld(sessionDirection);
        return Rotations.Wrap360(MathF.Atan2(world.X, world.Z) * Rotations.Rad2Deg);
    }
}

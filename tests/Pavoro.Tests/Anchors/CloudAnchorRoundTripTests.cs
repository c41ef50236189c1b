using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.Hosting;
using Pavoro.Simulation.Device;
using Pavoro.Simulation.Settings;

namespace Pavoro.Tests.Anchors;

/// <summary>Hosting on one simulated phone and resolving on another, through the manager, on the built-in plaza.</summary>
public sealed class CloudAnchorRoundTripTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pavoro-roundtrip-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogHandler _logs = new();

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void A_place_hosted_by_one_user_is_found_by_another_where_it_was_put()
    {
        var alice = new Phone(_folder, "alice", 1, _logs);
        alice.Track();
        alice.Device.Pitch = 40;
        alice.Runner.StepSeconds(1);
        var hits = new List<ArRaycastHit>();
        Assert.True(alice.Platform.Require<IArRaycaster>().Raycast(new Vector2(alice.Scene.Input.ScreenWidth / 2f, alice.Scene.Input.ScreenHeight / 2f), hits));
        var plane = alice.Platform.Require<IArPlanes>().GetPlane(hits[0].TrackableId)!;
        var anchor = alice.Platform.Require<IArAnchors>().AttachAnchor(plane, hits[0].Pose)!;
        var placeWorld = alice.Device.Session!.ToWorld(anchor.Node.Transform.WorldPose);
        ICloudAnchor? hosted = null;
        alice.Manager.onAnchorCreated.AddListener(h => hosted = h);
        alice.Manager.CreateCloudAnchor(anchor, plane.Alignment);

        // Walk round the spot at 2.5 m, looking at it, until the manager has hosted it.
        var heading = 180f;
        for (var frame = 0; frame < 3000 && hosted is null; frame++)
        {
            heading += 0.5f;
            var rad = heading * Rotations.Deg2Rad;
            alice.Device.Position = placeWorld.Position + new Vector3(MathF.Sin(rad) * 2.5f, 1.5f, MathF.Cos(rad) * 2.5f);
            alice.Device.LookAt(placeWorld.Position);
            alice.Runner.Step();
        }

        Assert.NotNull(hosted);
        Assert.Contains("Succeed to host the Cloud Anchor: " + hosted.CloudAnchorId, _logs.Texts);

        var bob = new Phone(_folder, "bob", 2, _logs);
        var place = new PavoroCloudAnchor(new Anchor { cloudanchor = hosted.CloudAnchorId!, _id = "db-1", location = new Contracts.Location { coordinates = [47.37f, 8.54f] }, date = "2026-01-01T00:00:00.000Z" }, new Logger(_logs));
        bob.Places.AddAnchor(place);
        ICloudAnchor? resolved = null;
        bob.Manager.onAnchorResolved.AddListener(h => resolved = h);
        bob.Track();
        Assert.Equal(PavoroAnchorState.Resolving, place.State);
        bob.Device.Motion.WalkTo(placeWorld.Position + new Vector3(3f, 1.5f, 3f), 1.2f);
        for (var frame = 0; frame < 3000 && resolved is null; frame++)
        {
            bob.Device.LookAt(placeWorld.Position);
            bob.Runner.Step();
        }

        Assert.NotNull(resolved);
        Assert.Equal(hosted.CloudAnchorId, resolved.CloudAnchorId);
        var found = bob.Device.Session!.ToWorld(resolved.Node!.Transform.WorldPose);
        Assert.True(Vector3.Distance(found.Position, placeWorld.Position) < 0.01f, $"found at {found.Position}, put at {placeWorld.Position}");
        Assert.True(Vector3.Distance(resolved.Node.Transform.Position, anchor.Node.Transform.Position) > 0.1f, "the two sessions share coordinates");
        Assert.Contains(resolved.Node.Transform.Children, c => c.Node.Name == "Anchor marker");
    }

    private sealed class Phone
    {
        public Phone(string folder, string profile, int seed, CapturingLogHandler logs)
        {
            var log = new Logger(logs);
            var device = new SimulatedPhone(new SimulationSettings { DataFolder = folder, Profile = profile, Seed = seed, PermissionAnswer = PermissionAnswer.Grant }, log);
            Driver = new HeadlessPhone(device, log, 1f / 60f);
            Manager = MainScene.BuildCloudAnchors(Scene, Driver.Camera, Places);
        }

        public HeadlessPhone Driver { get; }

        public SimulatedPhone Device => Driver.Phone;

        public Scene Scene => Driver.Scene;

        public PlatformServices Platform => Scene.Platform;

        public SceneRunner Runner => Driver.Runner;

        public CloudAnchorCollection Places { get; } = new();

        public CloudAnchorManager Manager { get; }

        public void Track() => Assert.True(Driver.StartTracking(), "the session never tracked");
    }
}

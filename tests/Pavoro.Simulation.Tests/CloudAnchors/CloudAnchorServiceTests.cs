using Pavoro.Engine.Platform;
using Pavoro.Simulation.Ar;

namespace Pavoro.Simulation.Tests.CloudAnchors;

public class CloudAnchorServiceTests
{
    private static readonly Vector3 Spot = new(1.5f, 0f, -5f);

    [Fact]
    public void A_hosted_anchor_resolves_at_its_world_pose_in_another_session_with_another_origin()
    {
        using var host = new TestPhone(profile: "alice", seed: 11);
        var (op, worldPose) = Host(host);
        Assert.Equal(CloudAnchorState.Success, op.State);
        Assert.StartsWith("ca_", op.CloudAnchorId, StringComparison.Ordinal);
        Assert.NotNull(op.Node);

        using var other = new TestPhone(host.DataFolder, profile: "bob", seed: 99);
        other.Teleport(new Vector3(-3, 1.5f, -12), 210);
        Assert.True(Rotations.Angle(host.Phone.Session!.SessionToWorld.Rotation, other.Phone.Session!.SessionToWorld.Rotation) > 1f);
        var resolve = other.Scene.Platform.Require<ICloudAnchorService>().ResolveCloudAnchor(op.CloudAnchorId!)!;
        other.Runner.Step(120);
        // Still looking the wrong way: not found yet.
        Assert.Equal(CloudAnchorState.InProgress, resolve.State);

        other.Phone.LookAt(worldPose.Position);
        Assert.True(other.Runner.StepUntil(() => resolve.State != CloudAnchorState.InProgress, 300), "never resolved");
        Assert.Equal(CloudAnchorState.Success, resolve.State);
        Assert.Equal(op.CloudAnchorId, resolve.CloudAnchorId);
        var landed = other.Phone.Session!.ToWorld(resolve.Node!.Transform.WorldPose);
        Assert.True(Vector3.Distance(landed.Position, worldPose.Position) < 0.01f, $"resolved at {landed.Position}, hosted at {worldPose.Position}");
        Assert.True(Rotations.Angle(landed.Rotation, worldPose.Rotation) < 0.5f);
        // In session coordinates the two phones disagree.
        Assert.True(Vector3.Distance(resolve.Node.Transform.Position, op.Node!.Transform.Position) > 0.1f);
    }

    [Fact]
    public void The_store_survives_a_restart()
    {
        using var first = new TestPhone(profile: "alice");
        var (op, worldPose) = Host(first);

        using var restarted = new TestPhone(first.DataFolder, profile: "alice", seed: 3);
        Assert.Equal(first.Phone.Device.UniqueIdentifier, restarted.Phone.Device.UniqueIdentifier);
        restarted.StartTracking();
        restarted.Phone.LookAt(worldPose.Position);
        var resolve = restarted.Phone.CloudAnchors!.ResolveCloudAnchor(op.CloudAnchorId!)!;
        Assert.True(restarted.Runner.StepUntil(() => resolve.State == CloudAnchorState.Success, 300));
    }

    [Fact]
    public void Resolving_needs_the_place_in_view_within_range()
    {
        using var t = new TestPhone();
        var (op, worldPose) = Host(t);
        t.NewScene();
        t.Teleport(worldPose.Position + new Vector3(0, 1.5f, -14), 0, 6);
        var resolve = t.Phone.CloudAnchors!.ResolveCloudAnchor(op.CloudAnchorId!)!;
        t.Runner.Step(180);
        Assert.Equal(CloudAnchorState.InProgress, resolve.State);

        t.Phone.Motion.WalkTo(worldPose.Position + new Vector3(0, 1.5f, -6), 1.2f);
        t.Runner.StepUntil(() => t.Phone.Motion.IsIdle, 600);
        t.Phone.LookAt(worldPose.Position);
        Assert.True(t.Runner.StepUntil(() => resolve.State == CloudAnchorState.Success, 300));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(366)]
    public void A_lifetime_out_of_range_ends_in_its_error(int days)
    {
        using var t = new TestPhone();
        var anchor = AnchorOnGround(t);
        var op = t.Phone.CloudAnchors!.HostCloudAnchor(anchor, days)!;
        Assert.Equal(CloudAnchorState.InProgress, op.State);
        Assert.True(t.Runner.StepUntil(() => op.State != CloudAnchorState.InProgress, 300));
        Assert.Equal(CloudAnchorState.ErrorInvalidLifetime, op.State);
        Assert.Null(op.CloudAnchorId);
    }

    [Fact]
    public void Unknown_and_expired_ids_end_in_their_own_errors()
    {
        var calendar = new SettableTime(new DateTimeOffset(2026, 1, 10, 12, 0, 0, TimeSpan.Zero));
        using var t = new TestPhone(calendar: calendar);
        var (op, _) = Host(t, lifetimeDays: 1);

        var unknown = t.Phone.CloudAnchors!.ResolveCloudAnchor("ca_never_hosted")!;
        Assert.True(t.Runner.StepUntil(() => unknown.State != CloudAnchorState.InProgress, 120));
        Assert.Equal(CloudAnchorState.ErrorCloudIdNotFound, unknown.State);

        calendar.Now = calendar.Now.AddDays(2);
        using var later = new TestPhone(t.DataFolder, calendar: calendar);
        later.StartTracking();
        var expired = later.Phone.CloudAnchors!.ResolveCloudAnchor(op.CloudAnchorId!)!;
        Assert.True(later.Runner.StepUntil(() => expired.State != CloudAnchorState.InProgress, 120));
        Assert.Equal(CloudAnchorState.ErrorCloudAnchorExpired, expired.State);
        Assert.Null(later.Phone.CloudAnchors.ResolveCloudAnchor(""));
    }

    [Fact]
    public void Hosting_cannot_start_without_a_live_anchor_or_tracking()
    {
        using var t = new TestPhone();
        var anchor = AnchorOnGround(t);
        t.Phone.Position += new Vector3(20, 0, 0);
        t.Runner.Step();
        Assert.Null(t.Phone.CloudAnchors!.HostCloudAnchor(anchor, 365));
        Assert.False(anchor.IsTracked);
        Assert.True(t.Runner.StepUntil(() => t.Phone.Session!.IsTracking, 120));
        Assert.True(anchor.IsTracked);

        anchor.Node.Destroy();
        Assert.Null(t.Phone.CloudAnchors.HostCloudAnchor(anchor, 365));
    }

    [Fact]
    public void An_unwritable_store_ends_hosting_in_service_unavailable()
    {
        using var t = new TestPhone();
        // A folder where the store file should be: nothing can replace it.
        Directory.CreateDirectory(t.Phone.Store.FilePath);
        var op = t.Phone.CloudAnchors!.HostCloudAnchor(AnchorOnGround(t), 365)!;
        Assert.True(t.Runner.StepUntil(() => op.State != CloudAnchorState.InProgress, 600));
        Assert.Equal(CloudAnchorState.ErrorServiceUnavailable, op.State);
    }

    [Fact]
    public void Feature_map_quality_follows_texture_distance_and_angle()
    {
        using var t = new TestPhone();
        var anchor = AnchorOnGround(t);
        var service = t.Phone.CloudAnchors!;
        var camera = t.Phone.Session!.CameraNode.Transform;
        // Looking at the anchor on paving from about 3.6 m.
        t.Phone.LookAt(anchor.WorldPose.Position);
        t.Settle();
        Assert.Equal(FeatureMapQuality.Good, service.EstimateFeatureMapQuality(camera.WorldPose));

        // Looking away at the sky.
        t.Phone.Yaw += 180;
        t.Phone.Pitch = -30;
        t.Settle();
        Assert.Equal(FeatureMapQuality.Insufficient, service.EstimateFeatureMapQuality(camera.WorldPose));

        // The blank wall has hardly any features; the cafe's front has plenty.
        t.Teleport(new Vector3(-40, 1.5f, 17), 0);
        Assert.Equal(FeatureMapQuality.Insufficient, service.EstimateFeatureMapQuality(camera.WorldPose));
        t.Teleport(new Vector3(30, 1.5f, 30), 0);
        Assert.Equal(FeatureMapQuality.Good, service.EstimateFeatureMapQuality(camera.WorldPose));
        t.Teleport(new Vector3(30, 1.5f, 27), 0);
        Assert.Equal(FeatureMapQuality.Sufficient, service.EstimateFeatureMapQuality(camera.WorldPose));
    }

    /// <summary>Hosts an anchor on the ground in front of the start and waits for the outcome.</summary>
    internal static (ICloudAnchor Op, Pose WorldPose) Host(TestPhone t, int lifetimeDays = 365)
    {
        var anchor = AnchorOnGround(t);
        var op = t.Scene.Platform.Require<ICloudAnchorService>().HostCloudAnchor(anchor, lifetimeDays)!;
        Assert.NotNull(op);
        Assert.True(t.Runner.StepUntil(() => op.State != CloudAnchorState.InProgress, 600), "hosting never finished");
        return (op, anchor.WorldPose);
    }

    internal static SimulatedAnchor AnchorOnGround(TestPhone t)
    {
        t.StartTracking();
        t.SweepGround();
        var session = t.Phone.Session!;
        var hits = new List<ArRaycastHit>();
        var eye = session.ToSession(new Vector3(Spot.X, 1.5f, Spot.Z - 1));
        Assert.True(t.Phone.Raycaster!.Raycast(eye, session.DirectionToSession(Spot - new Vector3(Spot.X, 1.5f, Spot.Z - 1)), hits), "the ground ahead was not detected");
        var plane = t.Scene.Platform.Require<IArPlanes>().GetPlane(hits[0].TrackableId)!;
        Assert.Equal(PlaneAlignment.HorizontalUp, plane.Alignment);
        var anchor = (SimulatedAnchor)t.Scene.Platform.Require<IArAnchors>().AttachAnchor(plane, hits[0].Pose)!;
        Assert.True(anchor.IsTracked);
        Assert.True(Vector3.Distance(anchor.WorldPose.Position, Spot) < 1e-3f);
        return anchor;
    }

    private sealed class SettableTime(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}

using Pavoro.Engine.Platform;
using Pavoro.Simulation.Ar;
using Pavoro.Simulation.Device;
using Pavoro.Simulation.World;

namespace Pavoro.Simulation.CloudAnchors;

/// <summary>
/// Hosts local anchors into the shared store and resolves stored ones once the camera has looked at their place
/// from close enough for a moment; estimates the feature map's quality for hosting.
/// </summary>
public sealed class SimulatedCloudAnchorService : ICloudAnchorService
{
    public const int MaxLifetimeDays = 365;

    private const float BusyGiveUpSeconds = 5f;

    // Ids already in the store (hosted by an earlier run with the same seed) are passed over; this many in a row means something is wrong.
    private const int IdAttempts = 64;
    private const float QualityRange = 15f;
    private const float AnchorViewAngle = 35f;

    private readonly SimulatedPhone _phone;
    private readonly SimulatedArSession _session;
    private readonly AnchorService _anchors;
    private readonly CloudAnchorStore _store;
    private readonly SeededIds _ids;
    private readonly List<SimulatedCloudAnchor> _pending = [];
    private readonly List<Surface> _near = [];

    internal SimulatedCloudAnchorService(SimulatedPhone phone, SimulatedArSession session, AnchorService anchors, CloudAnchorStore store, SeededIds ids)
    {
        _ids = ids;
        _phone = phone;
        _session = session;
        _anchors = anchors;
        _store = store;
    }

    public IReadOnlyList<SimulatedCloudAnchor> Pending => _pending;

    public ICloudAnchor? HostCloudAnchor(IArAnchor anchor, int lifetimeDays)
    {
        if (anchor is not SimulatedAnchor local || !local.Exists || !_session.IsTracking)
        {
            return null;
        }

        var op = new SimulatedCloudAnchor(hosting: true, null)
        {
            LifetimeDays = lifetimeDays,
            LocalAnchor = local,
            WorldPose = _session.ToWorld(local.Transform.WorldPose),
        };
        _pending.Add(op);
        return op;
    }

    public ICloudAnchor? ResolveCloudAnchor(string cloudAnchorId)
    {
        if (string.IsNullOrWhiteSpace(cloudAnchorId) || !_session.IsActive)
        {
            return null;
        }

        var op = new SimulatedCloudAnchor(hosting: false, cloudAnchorId);
        _pending.Add(op);
        return op;
    }

    public FeatureMapQuality EstimateFeatureMapQuality(Pose cameraPose)
    {
        if (!_session.IsTracking || !Rotations.IsFinite(cameraPose.Position) || !Rotations.IsFinite(cameraPose.Rotation))
        {
            return FeatureMapQuality.Insufficient;
        }

        var camera = _session.ToWorld(cameraPose);
        var forward = camera.Forward;
        _phone.World.SurfacesNear(camera.Position, QualityRange, _near);
        Vector3 target;
        Surface surface;
        if (NearestAnchorInView(camera.Position, forward) is { Plane: { } plane } anchor)
        {
            target = anchor.WorldPose.Position;
            surface = plane.Surface;
            if (!_phone.World.IsVisible(_near, camera.Position, target))
            {
                return FeatureMapQuality.Insufficient;
            }
        }
        else if (SimulatedWorld.Raycast(_near, camera.Position, forward, QualityRange, out var hit))
        {
            target = hit.Point;
            surface = hit.Surface;
        }
        else
        {
            return FeatureMapQuality.Insufficient;
        }

        var score = FeatureMapScore(camera.Position, target, surface);
        return score >= 0.45f ? FeatureMapQuality.Good : score >= 0.2f ? FeatureMapQuality.Sufficient : FeatureMapQuality.Insufficient;
    }

    /// <summary>0..1 from the surface's texture, the distance and how squarely the camera sees the surface.</summary>
    internal static float FeatureMapScore(Vector3 camera, Vector3 target, Surface surface)
    {
        var toTarget = target - camera;
        var d = toTarget.Length();
        if (d < 1e-3f)
        {
            return 0f;
        }

        var distance = d < 0.3f ? 0.3f : d <= 4f ? 1f : MathF.Max(0f, (12f - d) / 8f);
        var facing = Vector3.Dot(-toTarget / d, surface.Normal);
        var angle = Math.Clamp((facing - 0.1f) / 0.3f, 0f, 1f);
        return surface.TextureRichness * distance * angle;
    }

    internal void Update(float dt)
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            op.Elapsed += dt;
            if (op.IsHosting)
            {
                UpdateHosting(op);
            }
            else
            {
                UpdateResolving(op, dt);
            }
        }

        _pending.RemoveAll(static op => op.State != CloudAnchorState.InProgress);
    }

    private void UpdateHosting(SimulatedCloudAnchor op)
    {
        if (op.Elapsed < _phone.Settings.HostingSeconds)
        {
            return;
        }

        if (op.LifetimeDays < 1 || op.LifetimeDays > MaxLifetimeDays)
        {
            op.State = CloudAnchorState.ErrorInvalidLifetime;
            return;
        }

        if (op.LocalAnchor is not { Exists: true })
        {
            op.State = CloudAnchorState.ErrorAnchorNotTracked;
            return;
        }

        var now = _phone.Now;
        var pose = op.WorldPose!.Value;
        op.PlannedId ??= NewId();
        var record = new StoredCloudAnchor(op.PlannedId, pose.Position, pose.Rotation, now, now.AddDays(op.LifetimeDays), _phone.Device.UniqueIdentifier);
        var status = _store.TryAdd(record);
        for (var attempt = 1; status == StoreStatus.IdTaken && attempt < IdAttempts; attempt++)
        {
            op.PlannedId = NewId();
            record = record with { Id = op.PlannedId };
            status = _store.TryAdd(record);
        }

        switch (status)
        {
            case StoreStatus.Ok:
                op.CloudAnchorId = record.Id;
                op.Record = record;
                op.Node = CreateNode(record);
                op.State = CloudAnchorState.Success;
                break;
            case StoreStatus.Busy when op.Elapsed < _phone.Settings.HostingSeconds + BusyGiveUpSeconds:
                break;
            default:
                op.State = CloudAnchorState.ErrorServiceUnavailable;
                break;
        }
    }

    private void UpdateResolving(SimulatedCloudAnchor op, float dt)
    {
        if (op.Record is null)
        {
            if (op.Elapsed < _phone.Settings.ResolveServiceSeconds)
            {
                return;
            }

            switch (_store.TryFind(op.CloudAnchorId!, out var record))
            {
                case StoreStatus.Ok when record is null:
                    op.State = CloudAnchorState.ErrorCloudIdNotFound;
                    return;
                case StoreStatus.Ok when record!.IsExpired(_phone.Now):
                    op.State = CloudAnchorState.ErrorCloudAnchorExpired;
                    return;
                case StoreStatus.Ok:
                    op.Record = record;
                    break;
                case StoreStatus.Busy when op.Elapsed < _phone.Settings.ResolveServiceSeconds + BusyGiveUpSeconds:
                    return;
                default:
                    op.State = CloudAnchorState.ErrorServiceUnavailable;
                    return;
            }
        }

        if (!_session.IsTracking || !LooksAt(op.Record.Position))
        {
            return;
        }

        op.LookedAt += dt;
        if (op.LookedAt >= _phone.Settings.ResolveLookSeconds)
        {
            op.WorldPose = new Pose(op.Record.Position, op.Record.Rotation);
            op.Node = CreateNode(op.Record);
            op.State = CloudAnchorState.Success;
        }
    }

    /// <summary>Whether the camera sees a world point: within range, in the view and not behind a face.</summary>
    private bool LooksAt(Vector3 place)
    {
        var camera = _phone.WorldPose;
        var toPlace = place - camera.Position;
        var d = toPlace.Length();
        if (d > _phone.Settings.ResolveRange)
        {
            return false;
        }

        if (d > 1e-3f && !_phone.Camera.InView(camera.Rotation, toPlace / d, _phone.Aspect))
        {
            return false;
        }

        _phone.World.SurfacesNear(camera.Position, d, _near);
        return _phone.World.IsVisible(_near, camera.Position, place);
    }

    private SimulatedAnchor? NearestAnchorInView(Vector3 camera, Vector3 forward)
    {
        SimulatedAnchor? best = null;
        var bestDistance = QualityRange;
        var cosLimit = MathF.Cos(AnchorViewAngle * Rotations.Deg2Rad);
        var anchors = _anchors.Anchors;
        for (var i = 0; i < anchors.Count; i++)
        {
            var a = anchors[i];
            var to = a.WorldPose.Position - camera;
            var d = to.Length();
            if (d < bestDistance && (d < 1e-3f || Vector3.Dot(to / d, forward) >= cosLimit))
            {
                best = a;
                bestDistance = d;
            }
        }

        return best;
    }

    private Node CreateNode(StoredCloudAnchor record)
    {
        var node = _session.Scene.CreateNode($"Cloud Anchor {record.Id}", _session.Root);
        var pose = _session.ToSession(new Pose(record.Position, record.Rotation));
        node.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        return node;
    }

    private string NewId() => "ca_" + _ids.Next();
}

using Pavoro.Engine.Platform;
using Pavoro.Simulation.World;

namespace Pavoro.Simulation.Ar;

/// <summary>
/// Detects planes as the camera looks at surfaces: a jittered grid of view rays each frame, the nearest face hit
/// within range adds the seen patch to that face's plane.
/// </summary>
public sealed class PlaneDetector : IArPlanes
{
    private const int Columns = 8;
    private const int Rows = 6;
    private const float PatchRadius = 0.25f;
    private const float MinimumArea = 0.05f;

    private readonly SimulatedArSession _session;
    private readonly SimulatedWorld _world;
    private readonly CameraModel _camera;
    private readonly float _range;
    private readonly Random _random;
    private readonly Dictionary<int, PlaneTracker> _trackers = [];
    private readonly List<PlaneTracker> _touched = [];
    private readonly List<IArPlane> _planes = [];
    private readonly Dictionary<TrackableId, SimulatedPlane> _byId = [];
    private readonly List<Surface> _near = [];
    // A hull and the points seen beside it.
    private readonly List<Vector2> _scratch = new(2 * PlaneTracker.HullCapacity);

    internal PlaneDetector(SimulatedArSession session, SimulatedWorld world, CameraModel camera, float range, Random random)
    {
        _session = session;
        _world = world;
        _camera = camera;
        _range = range;
        _random = random;
    }

    public IReadOnlyList<IArPlane> Planes => _planes;

    public event Action<SimulatedPlane>? PlaneAdded;

    public IArPlane? GetPlane(TrackableId id) => _byId.TryGetValue(id, out var p) && p.Exists ? p : null;

    internal SimulatedPlane? GetSimulatedPlane(IArPlane? plane) =>
        plane is SimulatedPlane p && p.Exists && _byId.TryGetValue(p.Id, out var own) && ReferenceEquals(own, p) ? p : null;

    /// <summary>One frame of detection from the phone's world pose.</summary>
    internal void Update(Pose cameraWorld, float aspect)
    {
        if (!_session.IsTracking)
        {
            return;
        }

        _world.SurfacesNear(cameraWorld.Position, _range, _near);
        if (_near.Count == 0)
        {
            return;
        }

        for (var row = 0; row < Rows; row++)
        {
            for (var col = 0; col < Columns; col++)
            {
                var sx = (col + (float)_random.NextDouble()) / Columns;
                var sy = (row + (float)_random.NextDouble()) / Rows;
                var dir = _camera.ViewRay(cameraWorld.Rotation, sx, sy, aspect);
                if (!SimulatedWorld.Raycast(_near, cameraWorld.Position, dir, _range, out var hit) || Vector3.Dot(dir, hit.Surface.Normal) >= 0f)
                {
                    continue;
                }

                var tracker = Tracker(hit.Surface);
                var c = hit.Surface.ToLocal(hit.Point);
                tracker.See(c);
                tracker.See(c + new Vector2(PatchRadius, 0f));
                tracker.See(c + new Vector2(-PatchRadius, 0f));
                tracker.See(c + new Vector2(0f, PatchRadius));
                tracker.See(c + new Vector2(0f, -PatchRadius));
                if (tracker.HasPending && !_touched.Contains(tracker))
                {
                    _touched.Add(tracker);
                }
            }
        }

        foreach (var tracker in _touched)
        {
            if (tracker.Flush(_scratch))
            {
                Publish(tracker);
            }
        }

        _touched.Clear();
    }

    private PlaneTracker Tracker(Surface surface)
    {
        if (!_trackers.TryGetValue(surface.Index, out var t))
        {
            t = new PlaneTracker(surface);
            _trackers.Add(surface.Index, t);
        }

        return t;
    }

    private void Publish(PlaneTracker tracker)
    {
        if (tracker.Plane is null)
        {
            if (tracker.Hull.Count < 3 || ConvexHull.Area(tracker.Hull) < MinimumArea)
            {
                return;
            }

            var id = _session.NextId();
            var node = _session.Scene.CreateNode($"AR Plane {id}", _session.Root);
            var plane = node.AddComponent<SimulatedPlane>();
            plane.Initialize(id, tracker.Surface);
            tracker.Plane = plane;
            _planes.Add(plane);
            _byId.Add(id, plane);
            _scratch.Clear();
            _scratch.AddRange(tracker.Hull);
            plane.SetHull(_session, _scratch);
            PlaneAdded?.Invoke(plane);
            return;
        }

        _scratch.Clear();
        _scratch.AddRange(tracker.Hull);
        tracker.Plane.SetHull(_session, _scratch);
    }
}

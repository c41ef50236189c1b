using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Hosting;
using Pavoro.Simulation.CloudAnchors;

namespace Pavoro.Benchmarks.Hosting;

/// <summary>
/// The app's real main scene on the plaza, opened by the start-up scene with the permissions granted by the setting,
/// tracking, with a resolved place of <see cref="PlacedObjects"/> objects recreated in front of the phone and
/// <see cref="ResolvingPlaces"/> further places round it being resolved (so on the compass bar and as beacons). The
/// nearby-places request is held back, so that frames do only the steady work.
/// </summary>
internal sealed class BusyMainScene : IDisposable
{
    public const int PlacedObjects = 1000;
    public const int ResolvingPlaces = 50;
    private const string PlaceId = "bench-place";

    private readonly string _data = Directory.CreateTempSubdirectory("pavoro-bench-main").FullName;
    private readonly CapturingLogHandler _log = new();

    public BusyMainScene()
    {
        var settings = SettingsLoader.Load(
            ["--unpaced", "--seed", "1", "--start", "0,-8,0", "--backend", "http://127.0.0.1:9/api/anchors/", "--sim", "PermissionAnswer=Grant", "--sim", "DataFolder=" + _data],
            _data,
            new Dictionary<string, string>());
        Session = new AppSession(settings, new ManualClock(), new Logger(_log));
        Loop = new AppLoop(Session);
        Frames(() => Session.SceneIndex == SceneRegistry.MainIndex, 10);
        var phone = Session.Phone;
        phone.Motion.WalkTo(phone.Position + new Vector3(0f, 0f, 0.5f), 0.5f);
        Frames(() => phone.Session!.IsTracking && phone.Motion.IsIdle, 600);

        var resolver = Session.Scene.FindFirst<AnchorResolver>()!;
        resolver.requestInterval = float.MaxValue;
        // The place stands 2.5 m ahead on the floor, where the example scripts put theirs, hosted already; the others at 20 to 70 m round the phone, unknown to the service.
        var ahead = new Vector3(0f, 0f, -5f);
        phone.Store.TryAdd(new StoredCloudAnchor(PlaceId, ahead, Quaternion.Identity, phone.Now, phone.Now.AddDays(365), "bench"));
        var records = new List<Anchor> { Place(PlaceId, ahead, PlacedObjects) };
        for (var i = 0; i < ResolvingPlaces; i++)
        {
            var angle = i * MathF.Tau / ResolvingPlaces;
            var at = ahead + (new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (20f + i));
            // Stored, so that the resolves go on rather than end as not found and retire the places.
            phone.Store.TryAdd(new StoredCloudAnchor($"bench-far-{i}", at, Quaternion.Identity, phone.Now, phone.Now.AddDays(365), "bench"));
            records.Add(Place($"bench-far-{i}", at, 3));
        }

        resolver.OnAnchorsDownloaded(new AnchorEntries { anchors = [.. records] }, null);
        phone.Motion.TurnTo(0f, 30f, 90f);
        Frames(() => Session.CountPlaces(PavoroAnchorState.Tracked) == 1, 1200);
        if (Session.Snapshot().Objects.Count != PlacedObjects || Session.CountPlaces(PavoroAnchorState.Resolving) != ResolvingPlaces)
        {
            throw new InvalidOperationException($"The scene did not fill: {Session.Snapshot().Objects.Count} objects, {Session.CountPlaces(PavoroAnchorState.Resolving)} places being resolved.");
        }

        // Warm up: the particles of the beacons fill, the compass markers settle.
        for (var i = 0; i < 300; i++)
        {
            Frame();
        }
    }

    public AppSession Session { get; }

    public AppLoop Loop { get; }

    /// <summary>One frame of the app, everything but drawing.</summary>
    public void Frame()
    {
        Loop.BeginFrame();
        Loop.EndFrame();
    }

    public void Dispose()
    {
        Session.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private void Frames(Func<bool> done, int max)
    {
        for (var i = 0; i < max && !done(); i++)
        {
            Frame();
        }

        if (!done())
        {
            throw new InvalidOperationException("The scene did not reach the state the benchmark needs; its last log lines:\n" + string.Join('\n', _log.Texts.Where(t => t.Contains(PlaceId, StringComparison.Ordinal) && !t.Contains("far", StringComparison.Ordinal)).TakeLast(15)));
        }
    }

    private Anchor Place(string id, Vector3 world, int objects)
    {
        var geo = Session.Phone.Geo.ToGeo(world);
        var templates = Session.Scene.FindFirst<AnchorResolver>()!.prefabCollection!.value;
        return new Anchor
        {
            _id = "db-" + id,
            cloudanchor = id,
            location = new Contracts.Location { type = "Point", coordinates = [(float)geo.Latitude, (float)geo.Longitude] },
            date = "2026-12-22T18:59:20.123Z",
            horizontalaccuracy = 4f,
            objects = [.. Enumerable.Range(0, objects).Select(i => new SceneObject
            {
                prefabid = templates[i % templates.Count].uniqueId,
                // Rows across the view, 40 to a row, 0.4 m apart.
                position = [((i % 40) - 20) * 0.4f, 0f, (i / 40) * 0.4f],
                rotation = [0f, 0.3826834f, 0f, 0.9238795f],
                scale = [1f, 1f, 1f],
                color = "#FF7F00FF",
                author = "Anonymous",
                _id = $"{i:x24}",
            })],
        };
    }
}

using BenchmarkDotNet.Attributes;
using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;
using Pavoro.Location;
using Pavoro.TestSupport;

namespace Pavoro.Benchmarks.Location;

/// <summary>
/// One frame of the compass bar and the beacons on a 540 × 1170 screen with the provider live and the compass turning:
/// the places being resolved lie within 200 m. Compare 50 places with none for the cost of the two views; with a new
/// fix every frame (the worst case: fixes come about once a second) every beacon's offset is worked out again; without particles the beacons' emitters emit nothing.
/// </summary>
[MemoryDiagnoser]
public class GuidanceBenchmarks
{
    private const float Latitude = 47.37689f;
    private const float Longitude = 8.541694f;

    private SceneRunner _runner = null!;
    private SteppingGeo _geo = null!;
    private int _frame;

    [Params(0, 50)]
    public int Places { get; set; }

    [Params(false, true)]
    public bool NewFixEveryFrame { get; set; }

    [Params(false, true)]
    public bool Particles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _geo = new SteppingGeo();
        _runner = TestScene.Runner(new Logger(new CapturingLogHandler()));
        var scene = _runner.Scene;
        scene.Platform.Register<ILocationService>(_geo);
        scene.Platform.Register<ICompass>(_geo);
        scene.Input.ScreenWidth = 540;
        scene.Input.ScreenHeight = 1170;
        var places = new CloudAnchorCollection(scene.Log);
        var beacon = LocationTemplates.Beacon();
        if (!Particles)
        {
            foreach (var emitter in beacon.GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
            {
                emitter.EmissionRate = 0f;
            }
        }

        var canvas = scene.CreateNode("Canvas").AddComponent<Canvas>().Node;
        GuidanceViews.Build(scene, scene.CreateNode("AR Camera").Transform, places, canvas, beacon);

        var random = new Random(3);
        for (var i = 0; i < Places; i++)
        {
            var record = new Anchor
            {
                cloudanchor = $"ca-{i}",
                _id = $"db-{i}",
                location = new Contracts.Location { coordinates = [Latitude + ((random.NextSingle() - 0.5f) * 0.0036f), Longitude + ((random.NextSingle() - 0.5f) * 0.0054f)] },
                horizontalaccuracy = 3f + (random.NextSingle() * 10f),
                date = "2026-01-01T00:00:00Z",
            };
            var place = new PavoroCloudAnchor(record, scene.Log);
            places.AddAnchor(place);
            place.State = PavoroAnchorState.Resolving;
        }

        _geo.Fix(Latitude, Longitude);

        // Long enough for the provider to go live and the particles (4 s lives) to reach their steady count.
        for (var i = 0; i < 360; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        _frame++;
        if (NewFixEveryFrame)
        {
            // Two fixes 1.1 m apart by turns: every frame's fix differs (steps below a float's spacing would not).
            _geo.Fix(Latitude + (_frame % 2 * 1e-5f), Longitude);
        }

        _geo.Read((_frame * 0.5f) % 360f);
        _runner.Step();
    }
}

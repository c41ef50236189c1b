using System.Diagnostics;
using System.Globalization;
using Pavoro.Anchors;
using Pavoro.Desktop.Rendering;
using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Hosting;
using Raylib_cs;
using Material = Pavoro.Engine.Rendering.Material;
using Mesh = Pavoro.Engine.Rendering.Mesh;

namespace Pavoro.Benchmarks.Desktop;

/// <summary>
/// Frame time of the desktop window with 1,000 placed objects and 20 beacons in view: a measured run, not a
/// BenchmarkDotNet case, since it needs a display (run it under xvfb-run for the software renderer).
/// Arguments: frames, objects, beacons, and "cubes" for cubes only.
/// </summary>
internal static class WindowFrameBenchmark
{
    public const string Command = "window-frame";

    private const int WarmUpFrames = 180;

    public static void Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        var objects = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000;
        var beacons = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 20;
        var cubesOnly = args.Length > 3 && args[3] == "cubes";
        RunScene(frames, $"{objects} objects and {beacons} beacons", session => Populate(session, objects, beacons, cubesOnly));
    }

    /// <summary>Measures a scene of its own on the plaza, filled by <paramref name="populate"/>, without the app's start-up step and its permission prompt over the picture.</summary>
    public static void RunScene(int frames, string what, Action<AppSession> populate)
    {
        var data = Directory.CreateTempSubdirectory("pavoro-bench").FullName;
        try
        {
            var settings = SettingsLoader.Load(["--unpaced", "--seed", "1", "--start", "0,-8,0", "--sim", "DataFolder=" + data], data, new Dictionary<string, string>());
            var scenes = new SceneRegistry();
            scenes.Add(SceneRegistry.StartupIndex, "Objects", (_, _) => { });
            using var session = new AppSession(settings, new ManualClock(), new Logger(new CapturingLogHandler()), scenes);
            var loop = new AppLoop(session);
            populate(session);
            Measure(session, loop, frames, what);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Draws <paramref name="frames"/> frames of the session in a window after a few seconds of warm-up, interleaved with as many
    /// frames of its floor (raylib alone drawing what the app's picture drew in one recorded frame), and prints both
    /// frame times and their ratio.
    /// </summary>
    public static void Measure(AppSession session, AppLoop loop, int frames, string what)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(session.Scene.Input.ScreenWidth, session.Scene.Input.ScreenHeight, "Pavoro frame benchmark");
        Console.WriteLine($"Renderer: {Raylib_cs.Rlgl.GetVersion()}");
        using (var renderer = new PhoneRenderer(session, drawOnSave: false))
        {
            // The first frames upload meshes and compile shaders, and the particles fill up to their lifetime.
            for (var i = 0; i < WarmUpFrames; i++)
            {
                DrawAppFrame(loop, renderer);
            }

            var recorded = new FloorFrame();
            renderer.View.Recorder = recorded;
            DrawAppFrame(loop, renderer);
            renderer.View.Recorder = null;
            using var floor = new FloorRenderer(recorded);
            for (var i = 0; i < 10; i++)
            {
                DrawFloorFrame(floor);
            }

            var app = new List<double>(frames);
            var bare = new List<double>(frames);
            var watch = new Stopwatch();
            for (var i = 0; i < frames; i++)
            {
                // Alternating which goes first, so that neither always follows the other's work.
                for (var k = 0; k < 2; k++)
                {
                    var appTurn = (k == 0) == (i % 2 == 0);
                    watch.Restart();
                    if (appTurn)
                    {
                        DrawAppFrame(loop, renderer);
                    }
                    else
                    {
                        DrawFloorFrame(floor);
                    }

                    (appTurn ? app : bare).Add(watch.Elapsed.TotalMilliseconds);
                }
            }

            var (calls, instances) = renderer.View.LastBatches;
            var (appMean, appP95) = Report("app  ", app);
            var (floorMean, floorP95) = Report("floor", bare);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{frames} frames each, interleaved, with {what} ({instances} objects drawn in {calls} instanced draws, {CountParticles(session)} particles; floor: {recorded.Singles.Count} single draws, {recorded.Batches.Count} instanced draws of {recorded.InstanceCount} instances, {recorded.TriangleCount} triangles ({recorded.Triangles.Count} of them translucent), {recorded.Billboards.Count} billboards)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"app / floor: mean {appMean / floorMean:0.00}x, 95th percentile {appP95 / floorP95:0.00}x"));
            renderer.SavePng(Path.Combine(Path.GetTempPath(), "pavoro-window-frame.png"));
            floor.SavePng(Path.Combine(Path.GetTempPath(), "pavoro-window-floor.png"));
        }

        Raylib.CloseWindow();
    }

    private static void DrawAppFrame(AppLoop loop, PhoneRenderer renderer)
    {
        loop.BeginFrame();
        renderer.Draw();
        Raylib.BeginDrawing();
        renderer.Present(new Rectangle(0, 0, renderer.Width, renderer.Height));
        Raylib.EndDrawing();
        loop.EndFrame();
    }

    private static void DrawFloorFrame(FloorRenderer floor)
    {
        floor.Draw();
        Raylib.BeginDrawing();
        floor.Present();
        Raylib.EndDrawing();
    }

    private static (double Mean, double P95) Report(string who, List<double> times)
    {
        times.Sort();
        var (mean, p95) = (times.Average(), times[(int)(times.Count * 0.95)]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{who}: mean {mean:0.00} ms, median {times[times.Count / 2]:0.00} ms, 95th percentile {p95:0.00} ms"));
        return (mean, p95);
    }

    /// <summary>
    /// Points on the ground that the phone (looking north, level) sees: rows <paramref name="rows"/> apart from
    /// <paramref name="from"/> metres on, each as wide as the view at its distance, spaced evenly, like a crowded plaza.
    /// </summary>
    public static List<Vector3> OnTheGroundInView(Vector3 eye, float tanX, int count, float spacing = 0.375f, float from = 3f, float rows = 1f)
    {
        var result = new List<Vector3>(count);
        for (var d = from; result.Count < count; d += rows)
        {
            var half = 0.85f * tanX * d;
            var n = Math.Max(1, (int)(2f * half / spacing));
            for (var i = 0; i < n && result.Count < count; i++)
            {
                result.Add(new Vector3(eye.X - half + ((i + 0.5f) * 2f * half / n), 0.2f, eye.Z + d));
            }
        }

        return result;
    }

    /// <summary>A point of a grid that fills the phone's view (looking north) at a distance.</summary>
    private static Vector3 InView(Vector3 eye, float tanX, float tanY, int column, int row, float distance, int across = 10)
    {
        var x = ((((column + 0.5f) / across) * 2f) - 1f) * 0.85f * tanX * distance;
        var y = ((((row + 0.5f) / 10f) * 2f) - 1f) * 0.85f * tanY * distance;
        return eye + new Vector3(x, y, distance);
    }

    private static int CountParticles(AppSession session) => session.Scene.FindAll<ParticleEmitter>().Sum(e => e.ParticleCount);

    /// <summary>Placed objects on the ground in the phone's view (cubes, spheres and cylinders, or cubes only) in eight colours, and beacons among them.</summary>
    private static void Populate(AppSession session, int objects, int beacons, bool cubesOnly)
    {
        var scene = session.Scene;
        var toSession = session.Phone.Session!;
        var meshes = ObjectMeshes(cubesOnly);
        var shared = Colours();
        var root = scene.CreateNode("Placed");
        var eye = session.DevicePose.Position;
        var (tanX, tanY) = ViewSlopes(session);
        var places = OnTheGroundInView(eye, tanX, objects);
        for (var i = 0; i < objects; i++)
        {
            AddObject(session, root, i, meshes[i % meshes.Length], shared[i % shared.Length], places[i]);
        }

        for (var i = 0; i < beacons; i++)
        {
            var at = InView(eye, tanX, tanY, i % 5, 0, 16f + ((i / 5) * 6f), across: 5);
            AddBeacon(session, root, i, at with { Y = 0f });
        }
    }

    public static Mesh[] ObjectMeshes(bool cubesOnly) => cubesOnly
        ? [PrimitiveMeshes.Cube(new Vector3(0.3f))]
        : [PrimitiveMeshes.Cube(new Vector3(0.3f)), PrimitiveMeshes.Sphere(0.18f), PrimitiveMeshes.Cylinder(0.12f, 0.4f)];

    public static Material[] Colours() =>
        [.. Enumerable.Range(0, 8).Select(i => new Material(Pavoro.Engine.Rendering.Shader.Standard, $"Colour {i}") { Color = Pavoro.Engine.Color.FromHsv(i / 8f, 0.7f, 0.9f) })];

    /// <summary>Tangents of half the phone view's width and height.</summary>
    public static (float X, float Y) ViewSlopes(AppSession session)
    {
        var tanY = MathF.Tan(session.Phone.Settings.CameraFieldOfView * Rotations.Deg2Rad / 2f);
        return (tanY * session.Scene.Input.ScreenWidth / session.Scene.Input.ScreenHeight, tanY);
    }

    /// <summary>A placed object at a world point.</summary>
    public static void AddObject(AppSession session, Node root, int i, Mesh mesh, Material material, Vector3 world)
    {
        var node = session.Scene.CreateNode($"Object {i}", root);
        node.AddComponent<PavoroObject>().prefabId = "bench";
        node.AddComponent<MeshFilter>().Mesh = mesh;
        node.AddComponent<MeshRenderer>().SharedMaterial = material;
        node.Transform.Position = session.Phone.Session!.ToSession(world);
    }

    /// <summary>A beacon's glow of particles at a world point on the ground.</summary>
    public static void AddBeacon(AppSession session, Node root, int i, Vector3 world)
    {
        var beacon = session.Scene.CreateNode($"Beacon {i}", root);
        var emitter = beacon.AddComponent<ParticleEmitter>();
        emitter.EmissionRate = 40;
        emitter.Lifetime = 2.5f;
        emitter.StartSpeed = 1.2f;
        emitter.StartSize = 0.25f;
        emitter.Shape = EmissionShape.Circle;
        emitter.ShapeRadius = 0.3f;
        emitter.StartColor = new Pavoro.Engine.Color(1f, 0.7f, 0.2f, 1f);
        emitter.Seed = i + 1;
        beacon.Transform.Position = session.Phone.Session!.ToSession(world);
    }
}

using BenchmarkDotNet.Attributes;
using Pavoro.Anchors;
using Pavoro.Catalogue;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.Engine.UI;
using Pavoro.Hosting;
using Pavoro.Placement;
using Pavoro.Simulation.Device;
using Pavoro.Simulation.Settings;
using Pavoro.UI;

namespace Pavoro.Benchmarks.Placement;

/// <summary>
/// One frame of the manipulation controller on the plaza with 1,000 placed objects: the aim test (at the ground, or at
/// a placed object), the preview positioned by the custom-convex unsticking, and a one-finger turn or a two-finger
/// pinch held on the screen. Each iteration runs the controller's frame alone, on the touches the scene last saw, so
/// that the measured work is the controller's own.
/// </summary>
[MemoryDiagnoser]
public class ControllerFrameBenchmarks
{
    private const int PlacedObjects = 1000;

    private string _folder = null!;
    private SceneRunner _runner = null!;
    private ManipulateObjects _controller = null!;

    [Params("ground", "object")]
    public string Aim { get; set; } = "ground";

    [Params("turn", "pinch")]
    public string Gesture { get; set; } = "turn";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "pavoro-bench-" + Guid.NewGuid().ToString("N"));
        var log = new Logger(new SilentLog());
        var phone = new SimulatedPhone(new SimulationSettings { DataFolder = _folder, Seed = 1, PermissionAnswer = PermissionAnswer.Grant }, log);
        var driver = new HeadlessPhone(phone, log, 1f / 30f);
        _runner = driver.Runner;
        var scene = driver.Scene;
        AddWheel(scene);
        var anchors = MainScene.BuildCloudAnchors(scene, driver.Camera, new CloudAnchorCollection(log));
        _controller = MainScene.BuildController(scene, driver.Camera, anchors, outbox: null);

        if (!driver.StartTracking() || !driver.Look(phone.Yaw, 40f)
            || !driver.StepUntil(() => _controller.lastHitARPlane is { Alignment: PlaneAlignment.HorizontalUp }, 1000))
        {
            throw new InvalidOperationException("the phone found no ground ahead");
        }

        var catalogue = PrefabCatalogue.LoadDefault();
        var cube = catalogue.value[0];
        var spot = _controller.lastHitARPose.Position;

        // A field of placed objects round the phone, leaving the aimed-at spot free unless one is to stand there.
        var anchor = scene.CreateNode("Placed objects");
        var placed = 0;
        for (var i = 0; placed < PlacedObjects; i++)
        {
            var at = new Vector3(spot.X + ((i % 40) - 20) * 1.5f, spot.Y, spot.Z + ((i / 40) - 12) * 1.5f);
            var here = Vector3.Distance(at, spot) < 1f;
            if (here && Aim == "ground")
            {
                continue;
            }

            var node = scene.Instantiate(cube.prefab!, here ? spot : at, Quaternion.Identity, anchor.Transform);
            node.AddComponent<PavoroObject>(o => o.prefabId = cube.uniqueId);
            placed++;
        }

        _controller.ChangePrefab(catalogue.value[1]);
        var centre = scene.Input.ScreenSize / 2f;
        scene.Input.SetPointer(0, centre + new Vector2(150f, 0f), true);
        if (Gesture == "pinch")
        {
            scene.Input.SetPointer(1, centre - new Vector2(150f, 0f), true);
        }

        _runner.Step(20);
        if (!_controller.wasManipulatedObjectPositioned || _controller.IsTargetingObject != (Aim == "object"))
        {
            throw new InvalidOperationException($"the preview stands nowhere or aims wrong: positioned {_controller.wasManipulatedObjectPositioned}, targeting {_controller.IsTargetingObject}");
        }

        // Warm-up: every buffer has reached its size.
        for (var i = 0; i < 100; i++)
        {
            Frame();
        }

        Console.WriteLine($"colliders: {scene.Physics.ColliderCount}, targeting: {_controller.IsTargetingObject}, touches: {scene.Input.TouchCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public bool Frame()
    {
        _controller.RunFrame();
        return _controller.wasManipulatedObjectPositioned;
    }

    private static void AddWheel(Scene scene)
    {
        var canvas = scene.CreateNode("canvas").AddComponent<Canvas>();
        var wheel = scene.CreateNode("wheel", canvas.Node);
        wheel.AddComponent<RectTransform>().SizeDelta = new Vector2(300f);
        var picker = scene.CreateNode("picker", wheel).AddComponent<RectTransform>();
        picker.AnchoredPosition = new Vector2(150f, -400f);
        wheel.AddComponent(new ColorPaletteController { picker = picker });
    }

    private sealed class SilentLog : ILogHandler
    {
        public void LogFormat(LogLevel level, object? context, string format, params object?[] args)
        {
        }

        public void LogException(Exception exception, object? context)
        {
        }
    }
}

using Pavoro.Desktop.Rendering;
using Pavoro.Desktop.Hosting;
using Pavoro.Engine;
using Pavoro.Hosting;
using Pavoro.Hosting.Scripting;
using Raylib_cs;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>
/// The test assembly run as a program: draws <see cref="MaterialProbeScene"/>, or <see cref="WheelProbeScene"/> in each
/// of its poses, with the desktop UI renderer, or the phone screen of <see cref="GuidanceProbeScene"/> with the desktop
/// phone renderer, in a window of its own and saves the pictures, so that tests can look at what the GPU drew.
/// Warnings go to the error output.
/// </summary>
internal static class ProbeProgram
{
    public const string DrawMaterials = "draw-material-probe";
    public const string DrawWheel = "draw-wheel-probe";
    public const string DrawGuidance = "draw-guidance-probe";
    public const string DrawScreens = "draw-screens-probe";
    public const string DrawBeacons = "draw-beacons-probe";
    public const string DrawDistance = "draw-distance-probe";

    public static int Main(string[] args)
    {
        if (args is [DrawGuidance, var shot, var places and ("resolving" or "cached")])
        {
            return DrawGuidanceProbe(shot, places == "resolving");
        }

        if (args is [DrawBeacons, var beacons, var beaconsData])
        {
            return DrawObjectsAndGlowsProbe(beacons, beaconsData, BeaconsProbeScene.Registry(), BeaconsProbeScene.Frames);
        }

        if (args is [DrawDistance, var distance, var distanceData])
        {
            return DrawObjectsAndGlowsProbe(distance, distanceData, DistanceProbeScene.Registry(), DistanceProbeScene.Frames);
        }

        if (args is [DrawScreens, var prefix, var dataFolder])
        {
            return DrawScreensProbe(prefix, dataFolder);
        }

        var (width, height) = args switch
        {
            [DrawMaterials, _] => (MaterialProbeScene.Width, MaterialProbeScene.Height),
            [DrawWheel, _] => (WheelProbeScene.Width, WheelProbeScene.Height),
            _ => (0, 0),
        };
        if (width == 0)
        {
            Console.Error.WriteLine($"Usage: {DrawMaterials} PNG-PATH | {DrawWheel} PNG-PATH-PREFIX | {DrawGuidance} PNG-PATH resolving|cached | {DrawScreens} PNG-PATH-PREFIX DATA-FOLDER | {DrawBeacons} PNG-PATH-PREFIX DATA-FOLDER | {DrawDistance} PNG-PATH-PREFIX DATA-FOLDER");
            return 2;
        }

        var log = new Logger(new ConsoleLogHandler());
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Pavoro probe");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 3;
        }

        try
        {
            using var textures = new TextureCache();
            using var ui = new UiRenderer(textures, ShaderLibrary.ForUi(ShaderLibrary.AppFolder, log));
            if (args[0] == DrawMaterials)
            {
                var scene = MaterialProbeScene.Build(log).Scene;

                // Twice, as frames are: a shader that cannot run is reported only once.
                return Save(ui, scene, MaterialProbeScene.Backdrop, width, height, args[1], frames: 2) ? 0 : 4;
            }

            var (runner, wheel) = WheelProbeScene.Build(log);
            for (var pose = 0; pose < WheelProbeScene.Poses.Length; pose++)
            {
                WheelProbeScene.Pose(runner, wheel, pose);
                if (!Save(ui, runner.Scene, WheelProbeScene.Backdrop, width, height, $"{args[1]}{pose}.png", frames: 1))
                {
                    return 4;
                }
            }

            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The screens over the plaza, drawn by the phone renderer as the app draws them; the script takes the pictures.</summary>
    private static int DrawScreensProbe(string prefix, string dataFolder)
    {
        var settings = SettingsLoader.Load(["--headless", "--unpaced", "--seed", "3", "--sim", "DataFolder=" + dataFolder], dataFolder, new Dictionary<string, string>());
        var log = new Logger(new ConsoleLogHandler());
        using var session = new AppSession(settings, new ManualClock(), log, ScreensProbeScene.Scenes());
        using var host = new WindowHost();
        if (host.Open(settings, hidden: true) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        // The host disposes the renderer and closes the window.
        session.Capture = new LabelledCapture(host.CreateOffscreen(session), session);
        var script = new ScriptRunner(ScriptParser.Parse(ScreensProbeScene.Script(prefix)), session, log);
        var loop = new AppLoop(session, script);
        HeadlessHost.Run(loop, CancellationToken.None);
        return script.FailedLines.Count == 0 ? 0 : 5;
    }

    /// <summary>
    /// A probe scene of objects and glows after its frames, drawn three times from the same state: objects and
    /// particles batched as the app draws them, then each on its own (objects with the world's shader, particles as
    /// raylib's own billboards), then batched again with every mesh and particle in full at any distance; saved as
    /// PREFIX-batched.png, PREFIX-single.png and PREFIX-full.png. Then twice by a renderer whose first picture is quick
    /// (PREFIX-quick.png, PREFIX-quick-next.png), with the draws of each on the output.
    /// </summary>
    private static int DrawObjectsAndGlowsProbe(string prefix, string dataFolder, SceneRegistry scenes, int frames)
    {
        var settings = SettingsLoader.Load(["--unpaced", "--seed", "5", "--start", "0,-8,0", "--sim", "DataFolder=" + dataFolder], dataFolder, new Dictionary<string, string>());
        using var session = new AppSession(settings, new ManualClock(), new Logger(new ConsoleLogHandler()), scenes);
        if (!OpenWindow(session.Scene.Input.ScreenWidth, session.Scene.Input.ScreenHeight))
        {
            return 3;
        }

        var loop = new AppLoop(session);
        for (var frame = 0; frame < frames; frame++)
        {
            loop.BeginFrame();
            loop.EndFrame();
        }

        using (var renderer = new PhoneRenderer(session, drawOnSave: true))
        {
            renderer.SavePng(prefix + "-batched.png");
            (renderer.View.BatchParticles, renderer.View.BatchObjects) = (false, false);
            renderer.SavePng(prefix + "-single.png");
            (renderer.View.BatchParticles, renderer.View.BatchObjects, renderer.View.DistanceDetail) = (true, true, false);
            renderer.SavePng(prefix + "-full.png");
        }

        // As the window draws: its first picture does not wait for the instancing check.
        using (var renderer = new PhoneRenderer(session, drawOnSave: true, quickFirstPicture: true))
        {
            renderer.SavePng(prefix + "-quick.png");
            var first = renderer.View.LastBatches;
            renderer.SavePng(prefix + "-quick-next.png");
            var next = renderer.View.LastBatches;
            Console.WriteLine($"Quick first picture: {first.Instances} objects in {first.DrawCalls} draws, then {next.Instances} in {next.DrawCalls}.");
        }

        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>A hidden window of the size, or false (said on the error output) when there is none.</summary>
    private static bool OpenWindow(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Pavoro probe");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return false;
        }

        return true;
    }

    private static bool Save(UiRenderer ui, Scene scene, Pavoro.Engine.Color backdrop, int width, int height, string path, int frames)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            for (var frame = 0; frame < frames; frame++)
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(UiRenderer.ToRaylib(backdrop));
                ui.Draw(scene, Raylib.GetFontDefault(), height);
                Raylib.EndTextureMode();
            }

            var image = Raylib.LoadImageFromTexture(target.Texture);
            // Render targets keep the bottom row first.
            Raylib.ImageFlipVertical(ref image);
            var saved = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            return saved;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Runs the guidance probe's phone for its script on a manual clock, then saves the phone screen.</summary>
    private static int DrawGuidanceProbe(string path, bool resolving)
    {
        var log = new Logger(new ConsoleLogHandler());
        var data = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "probe-data");

        // A phone of its own each time: remembered permissions would change the run.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        var settings = new AppSettings { Unpaced = true, Seed = 4, Profile = "guidance", EmbeddedBackend = false, Simulation = GuidanceProbeScene.Simulation(data) };
        var session = new AppSession(settings, new ManualClock(), log, GuidanceProbeScene.Registry(resolving));
        if (!OpenWindow(session.Scene.Input.ScreenWidth, session.Scene.Input.ScreenHeight))
        {
            return 3;
        }

        // Its disposal closes the window.
        using var renderer = new PhoneRenderer(session, drawOnSave: true);
        session.Capture = renderer;
        var loop = new AppLoop(session);
        var frames = (int)((GuidanceProbeScene.AlignSeconds + GuidanceProbeScene.LookSeconds + 3f) / settings.FrameTime);
        for (var frame = 0; frame < frames; frame++)
        {
            loop.BeginFrame();
            loop.EndFrame();
        }

        renderer.SavePng(path);
        session.Dispose();
        return 0;
    }
}

using Pavoro.Desktop.Rendering;
using Pavoro.Engine;
using Pavoro.Hosting;
using Raylib_cs;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>
/// The test assembly run as a program: draws <see cref="MaterialProbeScene"/> with the desktop UI renderer, or the
/// phone screen of <see cref="GuidanceProbeScene"/> with the desktop phone renderer, in a window of its own and saves
/// the picture, so that tests can look at what the GPU drew. Warnings go to the error output.
/// </summary>
internal static class ProbeProgram
{
    public const string DrawMaterials = "draw-material-probe";

    public const string DrawGuidance = "draw-guidance-probe";

    public static int Main(string[] args)
    {
        if (args is [DrawGuidance, var shot, var places and ("resolving" or "cached")])
        {
            return DrawGuidanceProbe(shot, places == "resolving");
        }

        if (args is not [DrawMaterials, var path])
        {
            Console.Error.WriteLine($"Usage: {DrawMaterials} PNG-PATH | {DrawGuidance} PNG-PATH resolving|cached");
            return 2;
        }

        var log = new Logger(new ConsoleLogHandler());
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(MaterialProbeScene.Width, MaterialProbeScene.Height, "Pavoro probe");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 3;
        }

        try
        {
            var scene = MaterialProbeScene.Build(log).Scene;
            using var textures = new TextureCache();
            using var ui = new UiRenderer(textures, ShaderLibrary.ForUi(ShaderLibrary.AppFolder, log));
            var target = Raylib.LoadRenderTexture(MaterialProbeScene.Width, MaterialProbeScene.Height);
            try
            {
                // Twice, as frames are: a shader that cannot run is reported only once.
                for (var frame = 0; frame < 2; frame++)
                {
                    Raylib.BeginTextureMode(target);
                    Raylib.ClearBackground(UiRenderer.ToRaylib(MaterialProbeScene.Backdrop));
                    ui.Draw(scene, Raylib.GetFontDefault(), MaterialProbeScene.Height);
                    Raylib.EndTextureMode();
                }

                var image = Raylib.LoadImageFromTexture(target.Texture);
                // Render targets keep the bottom row first.
                Raylib.ImageFlipVertical(ref image);
                var saved = Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                return saved ? 0 : 4;
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Runs the guidance probe's phone for its script on a manual clock, then saves the phone screen.</summary>
    private static int DrawGuidanceProbe(string path, bool resolving)
    {
        var log = new Logger(new ConsoleLogHandler());
        var data = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "probe-data");
        var settings = new AppSettings { Unpaced = true, Seed = 4, Profile = "guidance", EmbeddedBackend = false, Simulation = GuidanceProbeScene.Simulation(data) };
        var session = new AppSession(settings, new ManualClock(), log, GuidanceProbeScene.Registry(resolving));
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(session.Scene.Input.ScreenWidth, session.Scene.Input.ScreenHeight, "Pavoro probe");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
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

using Pavoro.Desktop.Rendering;
using Pavoro.Engine;
using Raylib_cs;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>
/// The test assembly run as a program: draws <see cref="MaterialProbeScene"/>, or <see cref="WheelProbeScene"/> in each
/// of its poses, with the desktop UI renderer in a window of its own and saves the pictures, so that tests can look at
/// what the GPU drew. Warnings go to the error output.
/// </summary>
internal static class ProbeProgram
{
    public const string DrawMaterials = "draw-material-probe";
    public const string DrawWheel = "draw-wheel-probe";

    public static int Main(string[] args)
    {
        var (width, height) = args switch
        {
            [DrawMaterials, _] => (MaterialProbeScene.Width, MaterialProbeScene.Height),
            [DrawWheel, _] => (WheelProbeScene.Width, WheelProbeScene.Height),
            _ => (0, 0),
        };
        if (width == 0)
        {
            Console.Error.WriteLine($"Usage: {DrawMaterials} PNG-PATH | {DrawWheel} PNG-PATH-PREFIX");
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
}

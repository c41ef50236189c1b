using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.UI;
using Pavoro.TestSupport;
using Pavoro.UI;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>
/// The colour wheel alone on a small screen, built alike in the window and headless: the app's default segments, a
/// starting angle, the ring drawn on the wheel's own image, and the picker over the ring. Each pose turns it to a
/// rotation where other segments face the viewer, greys included in the first.
/// </summary>
internal static class WheelProbeScene
{
    public const int Width = 240;
    public const int Height = 240;
    public const float Diameter = 200f;
    public const float StartingAngle = 40f;
    public const float PickerDegrees = 70f;
    public const float PickerRadius = 0.78f * Diameter / 2f;

    public static readonly Vector2 Centre = new(Width / 2f, Height / 2f);

    public static readonly Color Backdrop = new(0.2f, 0.3f, 0.2f, 1f);

    /// <summary>Wheel rotations (turns of <see cref="ColorPaletteController.Hue"/>) of the pictures.</summary>
    public static readonly float[] Poses = [1.289f, 0.3f];

    public static (SceneRunner Runner, ColorPaletteController Wheel) Build(Logger log)
    {
        var runner = TestScene.Runner(log);
        var scene = runner.Scene;
        scene.Input.ScreenWidth = Width;
        scene.Input.ScreenHeight = Height;
        var canvas = scene.CreateNode("canvas").AddComponent<Canvas>().Node;
        var node = scene.CreateNode("ColorWheel", canvas);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(Diameter);
        rt.AnchoredPosition = Centre;
        node.AddComponent<Image>();

        var picker = scene.CreateNode("picker", node).AddComponent<RectTransform>();
        picker.AnchorMin = picker.AnchorMax = picker.Pivot = new Vector2(0.5f, 0.5f);
        picker.AnchoredPosition = Polar(PickerRadius, PickerDegrees);
        var wheel = node.AddComponent<ColorPaletteController>(w =>
        {
            w.picker = picker;
            w.startingAngle = StartingAngle;
        });
        runner.Step();
        return (runner, wheel);
    }

    /// <summary>Turns the wheel to a pose and lets a frame pass.</summary>
    public static void Pose(SceneRunner runner, ColorPaletteController wheel, int pose)
    {
        wheel.SetCustomHue(Poses[pose]);
        runner.Step();
    }

    public static Vector2 Polar(float radius, float degrees) =>
        new(radius * MathF.Cos(degrees * MathF.PI / 180f), radius * MathF.Sin(degrees * MathF.PI / 180f));
}

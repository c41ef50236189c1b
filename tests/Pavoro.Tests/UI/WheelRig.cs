using Pavoro.Engine.Hosting;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;
using Pavoro.Engine;
using Pavoro.TestSupport;
using Pavoro.UI;

namespace Pavoro.Tests.UI;

/// <summary>
/// A 1000 × 2000 pixel screen with a colour wheel of 400 pixels centred on it, its picker at a given angle, frames
/// of 0.1 s on a manual clock, and a finger to drag it with.
/// </summary>
internal sealed class WheelRig
{
    public const float Size = 400f;
    public const float FingerRadius = 150f;
    public static readonly Vector2 Centre = new(500f, 1000f);

    public WheelRig(Action<ColorPaletteController>? configure = null, float pickerDegrees = 0f, float size = Size)
    {
        Runner = TestScene.Runner(new Logger(Log), frameTime: 0.1f);
        Scene.Input.ScreenWidth = 1000;
        Scene.Input.ScreenHeight = 2000;
        var canvas = Scene.CreateNode("canvas").AddComponent<Canvas>();
        Node = Scene.CreateNode("wheel", canvas.Node);
        Node.AddComponent<RectTransform>().SizeDelta = new Vector2(size);

        // The ring catches the touches, which reach the wheel on its parent, whatever size the wheel has.
        var ring = Scene.CreateNode("ring", Node);
        ring.AddComponent<RectTransform>().SizeDelta = new Vector2(Size);
        ring.AddComponent<Image>();
        var picker = Scene.CreateNode("picker", Node).AddComponent<RectTransform>();
        picker.AnchoredPosition = At(pickerDegrees, 0.5f * Size) - Centre;
        PickedColour = Scene.CreateNode("picked colour", canvas.Node).AddComponent<Image>();
        PickedColour.RaycastTarget = false;
        var wheel = new ColorPaletteController { picker = picker, pickedColorImage = PickedColour, colorWheelMat = Material };
        configure?.Invoke(wheel);
        Wheel = Node.AddComponent(wheel);
    }

    public CapturingLogHandler Log { get; } = new();

    public SceneRunner Runner { get; }

    public Scene Scene => Runner.Scene;

    public Node Node { get; }

    public ColorPaletteController Wheel { get; }

    public Image PickedColour { get; }

    public Material Material { get; } = new(new Shader(ColorPaletteController.ShaderName), "wheel");

    /// <summary>The screen point at an angle (degrees, anticlockwise from the right) and distance from the wheel's centre.</summary>
    public static Vector2 At(float degrees, float radius = FingerRadius)
    {
        var r = degrees * MathF.PI / 180f;
        return Centre + (radius * new Vector2(MathF.Cos(r), MathF.Sin(r)));
    }

    /// <summary>Reports the finger and runs one frame (of <paramref name="frameTime"/> seconds when given).</summary>
    public void Touch(Vector2 point, bool down = true, float? frameTime = null)
    {
        Scene.Input.SetPointer(0, point, down);
        Runner.Step(1, frameTime);
    }

    /// <summary>Puts the finger down at the first point, moves it through the others one frame each, and lifts it there.</summary>
    public void Drag(params Vector2[] path)
    {
        foreach (var point in path)
        {
            Touch(point);
        }

        Touch(path[^1], down: false);
    }

    /// <summary>A drag along a circle round the centre through the given angles.</summary>
    public void DragThrough(params float[] degrees) => Drag([.. degrees.Select(d => At(d))]);

    /// <summary>Runs frames until the wheel's hue stays put for a frame; false when it still moves after <paramref name="maxFrames"/>.</summary>
    public bool StepUntilStill(int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            var before = Wheel.Hue;
            Runner.Step();
            if (Wheel.Hue == before)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The wheel's hue after each of <paramref name="frames"/> frames.</summary>
    public List<float> HueOverFrames(int frames)
    {
        var hues = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            Runner.Step();
            hues.Add(Wheel.Hue);
        }

        return hues;
    }
}

using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;
using Pavoro.TestSupport;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>
/// A small screen of UI graphics with materials, built alike in the window and headless: two rings drawn by the
/// test shader "TestSectors" (one turned a quarter), and two graphics whose shaders cannot run and so stay plain.
/// </summary>
internal static class MaterialProbeScene
{
    public const int Width = 200;
    public const int Height = 160;
    public const string SectorsShader = "TestSectors";
    public const string MissingShader = "TestMissing";
    public const string BrokenShader = "TestBroken";

    public static readonly Color Backdrop = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>The ring's graphic colour, shown by its odd sectors; the even ones show the material's red.</summary>
    public static readonly Color OddSectors = Color.Blue;

    public static readonly Color Missing = Color.Green;

    public static readonly Color Broken = new(1f, 1f, 0f, 1f);

    public static SceneRunner Build(Logger log)
    {
        var runner = TestScene.Runner(log);
        var scene = runner.Scene;
        scene.Input.ScreenWidth = Width;
        scene.Input.ScreenHeight = Height;
        var canvas = scene.CreateNode("canvas").AddComponent<Canvas>().Node;
        var sectors = new Material(new Shader(SectorsShader)) { Color = Color.Red };
        sectors.SetInt("_Sectors", 4);
        sectors.SetFloat("_StartAngle", 30f);
        sectors.SetFloat("_Inner", 0.4f);

        Box(canvas, new Vector2(50f, 80f), 80f, 80f, OddSectors).Material = sectors;
        Box(canvas, new Vector2(150f, 80f), 80f, 80f, OddSectors, turn: 90f).Material = sectors;
        Box(canvas, new Vector2(50f, 17.5f), 80f, 25f, Missing).Material = new Material(new Shader(MissingShader));
        Box(canvas, new Vector2(150f, 17.5f), 80f, 25f, Broken).Material = new Material(new Shader(BrokenShader));
        runner.Step();
        return runner;
    }

    /// <summary>The software counterpart of TestSectors.fs.</summary>
    public static Color Sectors(in ShaderPixel pixel)
    {
        var p = (pixel.Uv * 2f) - Vector2.One;
        var r = p.Length();
        if (r > 1f || r < pixel.Material.GetFloat("_Inner"))
        {
            return Color.Clear;
        }

        var a = (MathF.Atan2(p.Y, p.X) * (180f / MathF.PI)) - pixel.Material.GetFloat("_StartAngle");
        a -= 360f * MathF.Floor(a / 360f);
        var k = (int)MathF.Floor(a / 360f * pixel.Material.GetInt("_Sectors"));
        return k % 2 == 0 ? pixel.Material.Color : pixel.Color;
    }

    /// <summary>An image centred at <paramref name="centre"/>, turned counter-clockwise by <paramref name="turn"/> degrees.</summary>
    private static Image Box(Node canvas, Vector2 centre, float width, float height, Color color, float turn = 0f)
    {
        var node = canvas.Scene!.CreateNode("box", canvas);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = centre;
        node.Transform.LocalRotation = Rotations.Euler(0f, 0f, turn);
        var image = node.AddComponent<Image>();
        image.Color = color;
        return image;
    }
}

using Pavoro.Engine.Hosting;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;
using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Rendering;

public class SoftwareUiTests
{
    private const string ProbeShader = "UvProbe";
    private static readonly Color Backdrop = new(0f, 0f, 0f, 1f);

    private readonly CapturingLogHandler _log = new();
    private readonly SceneRunner _runner;
    private readonly SoftwareRenderHost _host = new();

    public SoftwareUiTests()
    {
        _runner = TestScene.Runner(new Logger(_log), 0.1f);
        Scene.Input.ScreenWidth = 100;
        Scene.Input.ScreenHeight = 80;
        Canvas = Scene.CreateNode("canvas").AddComponent<Canvas>();
        // Red and green carry the texture coordinates, blue a float times an int parameter, alpha the draw colour's.
        _host.Shaders.Register(ProbeShader, static (in ShaderPixel p) =>
            new Color(p.Uv.X, p.Uv.Y, p.Material.GetFloat("_Blue") * p.Material.GetInt("_Scale"), p.Color.A));
    }

    private Scene Scene => _runner.Scene;

    private Canvas Canvas { get; }

    /// <summary>A graphic whose rectangle has its bottom-left corner at (x, y) in screen pixels.</summary>
    private T Box<T>(float x, float y, float width, float height, Color color, Node? parent = null)
        where T : Graphic, new()
    {
        var node = Scene.CreateNode(typeof(T).Name, parent ?? Canvas.Node);
        var rt = node.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(width, height);
        rt.AnchoredPosition = new Vector2(x, y);
        var g = node.AddComponent<T>();
        g.Color = color;
        return g;
    }

    private static Material ProbeMaterial(float blue = 0.25f, int scale = 2)
    {
        var material = new Material(new Shader(ProbeShader));
        material.SetFloat("_Blue", blue);
        material.SetInt("_Scale", scale);
        return material;
    }

    private RenderTexture Draw(int width = 100, int height = 80)
    {
        _runner.Step();
        var target = new RenderTexture(width, height, 0);
        target.Fill(Backdrop);
        _host.RenderUi(Scene, target);
        return target;
    }

    private static void AssertColor(Color expected, Color actual, string where)
    {
        var near = MathF.Abs(expected.R - actual.R) <= 0.01f && MathF.Abs(expected.G - actual.G) <= 0.01f
            && MathF.Abs(expected.B - actual.B) <= 0.01f && MathF.Abs(expected.A - actual.A) <= 0.01f;
        Assert.True(near, $"{where}: expected {expected}, got {actual}");
    }

    public static TheoryData<int, int, float, float> ShadedPixels() => new()
    {
        // Pixel of a 40 × 20 graphic at (20, 10), its texture coordinates at the pixel centre.
        { 20, 10, 0.5f / 40f, 0.5f / 20f },
        { 59, 10, 39.5f / 40f, 0.5f / 20f },
        { 20, 29, 0.5f / 40f, 19.5f / 20f },
        { 39, 19, 19.5f / 40f, 9.5f / 20f },
    };

    [Theory]
    [MemberData(nameof(ShadedPixels))]
    public void A_graphic_with_a_material_is_drawn_by_its_software_shader(int x, int y, float u, float v)
    {
        Box<Image>(20f, 10f, 40f, 20f, Color.White).Material = ProbeMaterial();

        var target = Draw();

        AssertColor(new Color(u, v, 0.5f, 1f), target.GetPixel(x, y), $"pixel ({x}, {y})");
        Assert.Equal(Backdrop, target.GetPixel(19, 10));
        Assert.Equal(Backdrop, target.GetPixel(60, 29));
        Assert.Equal(Backdrop, target.GetPixel(20, 30));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Parameters_changed_on_the_shared_material_show_at_the_next_drawing()
    {
        var material = ProbeMaterial(blue: 0.1f, scale: 1);
        Box<Image>(0f, 0f, 10f, 10f, Color.White).Material = material;
        Box<RawImage>(20f, 0f, 10f, 10f, Color.White).Material = material;
        Assert.Equal(0.1f, Draw().GetPixel(25, 5).B, 2);

        material.SetInt("_Scale", 3);
        var target = Draw();

        Assert.Equal(0.3f, target.GetPixel(5, 5).B, 2);
        Assert.Equal(0.3f, target.GetPixel(25, 5).B, 2);
    }

    [Fact]
    public void A_turned_graphic_gets_coordinates_that_turn_with_it()
    {
        // Turned a quarter counter-clockwise about its bottom-left corner at (60, 10): its width now runs up the screen.
        var g = Box<Image>(60f, 10f, 40f, 20f, Color.White);
        g.Material = ProbeMaterial();
        g.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);

        var target = Draw();

        // Just left of the turning corner both coordinates start; the far corner lies up and to the left.
        AssertColor(new Color(0.5f / 40f, 0.5f / 20f, 0.5f, 1f), target.GetPixel(59, 10), "next to the corner");
        AssertColor(new Color(39.5f / 40f, 19.5f / 20f, 0.5f, 1f), target.GetPixel(40, 49), "far corner");
        Assert.Equal(Backdrop, target.GetPixel(61, 20));
    }

    public static TheoryData<string, int> Fallbacks() => new()
    {
        // How the material's shader is unusable, the warnings after two drawings.
        { "no software counterpart", 1 },
        { "counterpart throws", 1 },
        { "built-in shader", 0 },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void An_unusable_shader_leaves_the_graphic_plain_and_is_reported_once(string kind, int warnings)
    {
        var name = kind switch
        {
            "no software counterpart" => "NoSuchShader",
            "counterpart throws" => "Throwing",
            _ => Shader.UnlitName,
        };
        _host.Shaders.Register("Throwing", static (in ShaderPixel p) => p.Uv.X > 0.5f ? throw new InvalidOperationException("bad pixel") : Color.Red);
        var green = new Color(0f, 1f, 0f, 0.5f);
        Box<Image>(10f, 10f, 20f, 20f, green).Material = new Material(new Shader(name));

        Draw();
        var target = Draw();

        AssertColor(new Color(0f, 0.5f, 0f, 1f), target.GetPixel(15, 15), "left half");
        AssertColor(new Color(0f, 0.5f, 0f, 1f), target.GetPixel(25, 15), "right half");
        var reported = _log.Lines.Where(l => l.Level == LogLevel.Warning).ToList();
        Assert.Equal(warnings, reported.Count);
        Assert.All(reported, l => Assert.Contains($"\"{name}\"", l.Text, StringComparison.Ordinal));
    }

    [Fact]
    public void Plain_graphics_are_drawn_in_order_blended_and_clipped()
    {
        Box<Image>(0f, 0f, 50f, 50f, Color.Red);
        // A later sibling lies on top; half opaque, it lets the red through.
        Box<Image>(25f, 0f, 50f, 50f, new Color(0f, 0f, 1f, 0.5f));
        var masked = Box<Image>(60f, 60f, 20f, 10f, Color.Clear);
        masked.Node.AddComponent<RectMask>();
        Box<Image>(-100f, -100f, 300f, 300f, Color.Green, masked.Node);
        var faded = Box<Image>(0f, 60f, 10f, 10f, Color.White);
        faded.Node.AddComponent<CanvasGroup>().Alpha = 0.25f;
        Box<Label>(0f, 0f, 100f, 80f, Color.White).Text = "no font here";

        var target = Draw();

        Assert.Equal(Color.Red, target.GetPixel(10, 10));
        AssertColor(new Color(0.5f, 0f, 0.5f, 1f), target.GetPixel(30, 10), "blue over red");
        AssertColor(new Color(0f, 0f, 0.5f, 1f), target.GetPixel(60, 10), "blue over the backdrop");
        Assert.Equal(Color.Green, target.GetPixel(60, 60));
        Assert.Equal(Color.Green, target.GetPixel(79, 69));
        Assert.Equal(Backdrop, target.GetPixel(80, 69));
        Assert.Equal(Backdrop, target.GetPixel(79, 70));
        AssertColor(new Color(0.25f, 0.25f, 0.25f, 1f), target.GetPixel(5, 65), "faded white");
    }

    [Fact]
    public void Sprites_and_texture_windows_are_sampled_and_tinted()
    {
        // A 2 × 2 texture, rows from the bottom: red, green / blue, white.
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 0, Color.Green);
        texture.SetPixel(0, 1, Color.Blue);
        texture.SetPixel(1, 1, Color.White);
        Box<Image>(0f, 0f, 20f, 20f, Color.White).Sprite = new Sprite("quad", texture);
        // The window shows only the upper right texel; the tint halves it.
        var raw = Box<RawImage>(40f, 0f, 20f, 20f, new Color(0.5f, 0.5f, 0.5f, 1f));
        raw.Texture = texture;
        raw.UVRect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);

        var target = Draw();

        Assert.Equal(Color.Red, target.GetPixel(2, 2));
        Assert.Equal(Color.Green, target.GetPixel(17, 2));
        Assert.Equal(Color.Blue, target.GetPixel(2, 17));
        Assert.Equal(Color.White, target.GetPixel(17, 17));
        AssertColor(new Color(0.5f, 0.5f, 0.5f, 1f), target.GetPixel(42, 2), "window's corner");
    }

    [Fact]
    public void A_target_of_another_size_gets_the_screen_scaled_to_it()
    {
        Box<Image>(50f, 40f, 50f, 40f, Color.Red);

        var target = Draw(width: 50, height: 40);

        Assert.Equal(Color.Red, target.GetPixel(25, 20));
        Assert.Equal(Color.Red, target.GetPixel(49, 39));
        Assert.Equal(Backdrop, target.GetPixel(24, 20));
        Assert.Equal(Backdrop, target.GetPixel(25, 19));
    }

    [Fact]
    public void Sessions_on_several_threads_can_register_their_shaders_on_one_host_at_once()
    {
        // The process-wide host is shared by every session, and tests start sessions in parallel.
        var shaders = new SoftwareShaders();
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            for (var k = 0; k < 200; k++)
            {
                shaders.Register($"shader-{(i * 200) + k}", static (in ShaderPixel p) => p.Color);
                Assert.True(shaders.TryGet($"shader-{(i * 200) + k}", out _));
            }
        });

        Assert.All(Enumerable.Range(0, 64 * 200), n => Assert.True(shaders.TryGet($"shader-{n}", out _)));
    }
}

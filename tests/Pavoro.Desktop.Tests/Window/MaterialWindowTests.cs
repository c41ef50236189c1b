using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Probe = Pavoro.Desktop.Tests.Window.MaterialProbeScene;

namespace Pavoro.Desktop.Tests.Window;

public sealed class MaterialWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-material").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly (string What, Vector2 At, string Colour)[] Points =
    [
        // The upright ring around (50, 80): sectors of 90° from 30° on, even ones red, odd ones blue; a hole of radius 16.
        ("sector 0 at 75°", new Vector2(50f, 80f) + Polar(28f, 75f), "red"),
        ("sector 1 at 165°", new Vector2(50f, 80f) + Polar(28f, 165f), "blue"),
        ("sector 2 at 255°", new Vector2(50f, 80f) + Polar(28f, 255f), "red"),
        ("sector 3 at 345°", new Vector2(50f, 80f) + Polar(28f, 345f), "blue"),
        ("the hole", new Vector2(50f, 80f), "backdrop"),
        ("outside the ring", new Vector2(13f, 43f), "backdrop"),
        // The ring turned a quarter counter-clockwise around (150, 80): its sectors turn with it.
        ("turned, at 75°", new Vector2(150f, 80f) + Polar(28f, 75f), "blue"),
        ("turned, at 165°", new Vector2(150f, 80f) + Polar(28f, 165f), "red"),
        ("missing shader", new Vector2(50f, 17f), "green"),
        ("broken shader", new Vector2(150f, 17f), "yellow"),
    ];

    [Fact]
    public void A_shader_drawn_graphic_looks_the_same_in_the_window_and_headless()
    {
        var shot = Path.Combine(_dir, "window.png");
        var (code, output, error) = AppProcess.RunProbe(ProbeProgram.DrawMaterials, shot);
        Assert.True(code == 0, $"exit {code}: {output} {error}");
        var window = Pictures.Load(shot);
        Assert.Equal((Probe.Width, Probe.Height), (window.Width, window.Height));
        var headless = DrawHeadless(out var headlessLog);

        foreach (var (what, at, colour) in Points)
        {
            var (x, y) = ((int)at.X, (int)at.Y);
            Pictures.AssertNear(Named(colour), Pictures.Pixel(window, x, y), $"window, {what}");
            Pictures.AssertNear(Named(colour), headless.GetPixel(x, y), $"headless, {what}");
        }

        // Beyond the chosen points the pictures agree; a few edge pixels may round the other way on another GPU.
        var differing = Pictures.Differing(window, headless);
        Assert.True(differing <= 20, $"{differing} pixels differ between the window and headless");

        // Each shader that cannot run is reported once, however often it is drawn.
        Assert.Equal(1, Count(error, $"\"{Probe.MissingShader}\""));
        Assert.Equal(1, Count(error, $"\"{Probe.BrokenShader}\""));
        Assert.DoesNotContain(Probe.SectorsShader, error, StringComparison.Ordinal);
        Assert.Equal(1, headlessLog.Lines.Count(l => l.Text.Contains($"\"{Probe.MissingShader}\"", StringComparison.Ordinal)));
        Assert.Equal(1, headlessLog.Lines.Count(l => l.Text.Contains($"\"{Probe.BrokenShader}\"", StringComparison.Ordinal)));
    }

    private static RenderTexture DrawHeadless(out CapturingLogHandler log)
    {
        log = new CapturingLogHandler();
        var scene = Probe.Build(new Logger(log)).Scene;
        var host = new SoftwareRenderHost();
        host.Shaders.Register(Probe.SectorsShader, Probe.Sectors);
        var target = new RenderTexture(Probe.Width, Probe.Height, 0);
        for (var frame = 0; frame < 2; frame++)
        {
            target.Fill(Probe.Backdrop);
            host.RenderUi(scene, target);
        }

        return target;
    }

    private static Vector2 Polar(float radius, float degrees) =>
        new(radius * MathF.Cos(degrees * MathF.PI / 180f), radius * MathF.Sin(degrees * MathF.PI / 180f));

    private static Color Named(string colour) => colour switch
    {
        "red" => Color.Red,
        "blue" => Probe.OddSectors,
        "green" => Probe.Missing,
        "yellow" => Probe.Broken,
        _ => Probe.Backdrop,
    };

    private static int Count(string text, string part)
    {
        var count = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }
}

using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.UI;
using Probe = Pavoro.Desktop.Tests.Window.WheelProbeScene;

namespace Pavoro.Desktop.Tests.Window;

public sealed class WheelWindowTests : IDisposable
{
    private const int Colours = ColorPaletteController.DefaultNumberOfColors;
    private const int Shades = ColorPaletteController.DefaultNumberOfShades;
    private const int Wheels = ColorPaletteController.DefaultWheelsCount;
    private const int Segments = Colours + Shades;

    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-wheel").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_wheel_draws_each_segment_in_its_colour_and_the_picked_one_under_the_picker_in_the_window_and_headless()
    {
        var prefix = Path.Combine(_dir, "wheel-");
        var (code, output, error) = AppProcess.RunProbe(ProbeProgram.DrawWheel, prefix);
        Assert.True(code == 0, $"exit {code}: {output} {error}");
        Assert.DoesNotContain("ColorWheel", error, StringComparison.Ordinal);

        var log = new CapturingLogHandler();
        var (runner, wheel) = Probe.Build(new Logger(log));
        var host = new SoftwareRenderHost();
        ColorWheelShader.Register(host.Shaders);
        var greysSeen = 0;
        for (var pose = 0; pose < Probe.Poses.Length; pose++)
        {
            Probe.Pose(runner, wheel, pose);
            var headless = new RenderTexture(Probe.Width, Probe.Height, 0);
            headless.Fill(Probe.Backdrop);
            host.RenderUi(runner.Scene, headless);
            var window = Pictures.Load($"{prefix}{pose}.png");
            Assert.Equal((Probe.Width, Probe.Height), (window.Width, window.Height));

            var seen = 0;
            foreach (var (segment, direction) in VisibleSegments(Probe.Poses[pose]))
            {
                var expected = segment < Colours
                    ? Color.FromHsv(segment / (float)Colours, 1f, 1f)
                    : Color.FromHsv(0f, 0f, (segment - Colours) / (float)(Shades - 1));
                var at = Probe.Centre + Probe.Polar(0.78f * Probe.Diameter / 2f, direction * 360f);
                var (x, y) = ((int)at.X, (int)at.Y);
                Pictures.AssertNear(expected, Pictures.Pixel(window, x, y), $"window, pose {pose}, segment {segment}");
                Pictures.AssertNear(expected, headless.GetPixel(x, y), $"headless, pose {pose}, segment {segment}");
                seen++;
                greysSeen += segment >= Colours ? 1 : 0;
            }

            // One turn of the ring shows the share of the segments that one turn of the wheel holds.
            Assert.InRange(seen, (Segments / Wheels) - 1, Segments / Wheels);

            var picker = Probe.Centre + Probe.Polar(Probe.PickerRadius, Probe.PickerDegrees);
            Pictures.AssertNear(wheel.SelectedColor, Pictures.Pixel(window, (int)picker.X, (int)picker.Y), $"window, pose {pose}, under the picker");
            Pictures.AssertNear(wheel.SelectedColor, headless.GetPixel((int)picker.X, (int)picker.Y), $"headless, pose {pose}, under the picker");

            // Inside the ring and outside it the backdrop shows.
            Pictures.AssertNear(Probe.Backdrop, Pictures.Pixel(window, (int)Probe.Centre.X, (int)Probe.Centre.Y), $"window, pose {pose}, the hole");
            Pictures.AssertNear(Probe.Backdrop, headless.GetPixel((int)Probe.Centre.X, (int)Probe.Centre.Y), $"headless, pose {pose}, the hole");
            Pictures.AssertNear(Probe.Backdrop, Pictures.Pixel(window, 3, 3), $"window, pose {pose}, outside");

            // Only edge pixels may round the other way.
            var differing = Pictures.Differing(window, headless);
            Assert.True(differing <= 300, $"pose {pose}: {differing} pixels differ between the window and headless");
        }

        Assert.Equal(Shades, greysSeen);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("ColorWheel", StringComparison.Ordinal));
    }

    /// <summary>
    /// The segments whose middle faces the viewer at a wheel rotation, with the direction (turns anticlockwise from the
    /// right) where the picker would select them; segments cut by the ring's seam at direction 0 are left out.
    /// </summary>
    private static IEnumerable<(int Segment, float Direction)> VisibleSegments(float hue)
    {
        for (var segment = 0; segment < Segments; segment++)
        {
            var along = (segment + 0.5f) / Segments * Wheels;
            var direction = along - (Probe.StartingAngle / 360f) - hue;
            direction -= Wheels * MathF.Floor(direction / Wheels);
            var margin = 0.5f * Wheels / Segments;
            if (direction > margin && direction < 1f - margin)
            {
                yield return (segment, direction);
            }
        }
    }
}

using StbImageSharp;
using Probe = Pavoro.Desktop.Tests.Window.GuidanceProbeScene;

namespace Pavoro.Desktop.Tests.Window;

public sealed class GuidanceWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 1170;

    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-guidance").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Three_places_being_resolved_show_three_markers_on_the_strip_and_three_glowing_beacons()
    {
        var resolving = Draw("resolving");
        var cached = Draw("cached");

        // The strip across the top: three pins near its middle (the places lie within a few degrees of ahead).
        Assert.Equal(3, Markers(resolving).Count);
        Assert.Empty(Markers(cached));

        // Below the strip the two pictures differ only where the beacons stand: three tall columns, each brighter.
        var columns = new int[Width];
        var (differing, brighter) = (0, 0);
        for (var y = 40; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (a, b) = (Pixel(resolving, x, y), Pixel(cached, x, y));
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60)
                {
                    columns[x]++;
                    differing++;
                    brighter += a.R + a.G + a.B > b.R + b.G + b.B ? 1 : 0;
                }
            }
        }

        var beacons = Runs(columns, c => c > 30);
        Assert.True(beacons.Count == 3, $"beacon columns at {string.Join(", ", beacons)}");
        Assert.True(brighter > differing * 0.95, $"{brighter} of {differing} changed pixels are brighter: the beacons should glow");

        // Where they stand: the places seen from the phone facing north, at their own east and north offsets; the
        // middle one is 100 m away.
        var tanHalfWidth = MathF.Tan(30f * MathF.PI / 180f) * Width / Height;
        var expected = Probe.Places.OrderBy(p => p.X / p.Y).Select(p => (Width / 2f) + (Width / 2f * (p.X / p.Y) / tanHalfWidth)).ToArray();
        for (var i = 0; i < 3; i++)
        {
            var (from, to) = beacons[i];
            Assert.True(MathF.Abs(((from + to) / 2f) - expected[i]) < 45f, $"beacon {i} at x {from}-{to}, expected near {expected[i]}");
            Assert.True(columns[from..to].Max() > 150, $"beacon {i} is only {columns[from..to].Max()} pixels tall");
        }
    }

    private ImageResult Draw(string places)
    {
        var shot = Path.Combine(_dir, places + ".png");
        var (code, output, error) = AppProcess.RunProbe(ProbeProgram.DrawGuidance, shot, places);
        Assert.True(code == 0, $"exit {code}: {output} {error}");
        Assert.Contains("Location Sevice available!", output, StringComparison.Ordinal);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }

    /// <summary>Amber runs along the row through the pins below their heads, near the strip's middle.</summary>
    private static List<(int From, int To)> Markers(ImageResult image)
    {
        var row = new int[Width];
        for (var x = Width / 2 - 40; x < Width / 2 + 40; x++)
        {
            var (r, g, b) = Pixel(image, x, 12);
            row[x] = r > 200 && g is > 100 and < 200 && b < 90 ? 1 : 0;
        }

        return Runs(row, v => v > 0);
    }

    private static List<(int From, int To)> Runs(int[] values, Func<int, bool> hit)
    {
        var runs = new List<(int, int)>();
        var start = -1;
        for (var x = 0; x <= values.Length; x++)
        {
            var on = x < values.Length && hit(values[x]);
            if (on && start < 0)
            {
                start = x;
            }
            else if (!on && start >= 0)
            {
                runs.Add((start, x));
                start = -1;
            }
        }

        return runs;
    }

    /// <summary>A pixel of the saved picture, rows from the top.</summary>
    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}

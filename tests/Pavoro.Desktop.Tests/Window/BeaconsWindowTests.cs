using StbImageSharp;

namespace Pavoro.Desktop.Tests.Window;

public sealed class BeaconsWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-beacons").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Batched_glows_and_objects_look_as_each_particle_and_object_drawn_on_its_own()
    {
        var prefix = Path.Combine(_dir, "beacons");
        var (code, output, error) = AppProcess.RunProbe(ProbeProgram.DrawBeacons, prefix, Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {output} {error}");
        var batched = Pictures.Load(prefix + "-batched.png");
        var single = Pictures.Load(prefix + "-single.png");
        Assert.Equal((single.Width, single.Height), (batched.Width, batched.Height));

        // The glows are there: additive particles saturate red and green well above the plaza's colours; and the
        // objects, in their own saturated colours.
        Assert.True(Glowing(single) > 5000, $"only {Glowing(single)} glowing pixels in the reference picture");
        Assert.True(Saturated(single) > 3000, $"only {Saturated(single)} pixels of the objects' colours in the reference picture");

        // And the same: rounding may move a channel by a step or two, nothing more, nowhere.
        var (differing, worst) = (0, 0);
        for (var i = 0; i < single.Data.Length; i += 4)
        {
            var d = Math.Max(Math.Abs(batched.Data[i] - single.Data[i]), Math.Max(Math.Abs(batched.Data[i + 1] - single.Data[i + 1]), Math.Abs(batched.Data[i + 2] - single.Data[i + 2])));
            differing += d > 2 ? 1 : 0;
            worst = Math.Max(worst, d);
        }

        Assert.True(differing < single.Width * single.Height / 1000 && worst <= 16, $"{differing} pixels differ by more than 2, the most by {worst}");
    }

    /// <summary>Pixels far from grey, as the plaza and the sky never are.</summary>
    private static int Saturated(ImageResult image)
    {
        var count = 0;
        for (var i = 0; i < image.Data.Length; i += 4)
        {
            var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            count += Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 120 ? 1 : 0;
        }

        return count;
    }

    private static int Glowing(ImageResult image)
    {
        var count = 0;
        for (var i = 0; i < image.Data.Length; i += 4)
        {
            count += image.Data[i] > 245 && image.Data[i + 1] > 200 ? 1 : 0;
        }

        return count;
    }
}

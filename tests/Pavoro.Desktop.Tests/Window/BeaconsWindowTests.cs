using System.Text.RegularExpressions;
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
        var (differing, worst) = Compare(batched, single, by: 2);
        Assert.True(differing < single.Width * single.Height / 1000 && worst <= 16, $"{differing} pixels differ by more than 2, the most by {worst}");

        // Within a few metres nothing is drawn coarser than in full.
        var full = Pictures.Load(prefix + "-full.png");
        (differing, worst) = Compare(batched, full, by: 2);
        Assert.True(differing < single.Width * single.Height / 1000 && worst <= 16, $"near by, {differing} pixels differ from the picture in full by more than 2, the most by {worst}");
    }

    [Fact]
    public void A_windows_first_picture_draws_its_objects_one_by_one_as_they_look_batched_and_batches_from_the_next_on()
    {
        var prefix = Path.Combine(_dir, "distance");
        var (code, output, error) = AppProcess.RunProbe(ProbeProgram.DrawDistance, prefix, Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {output} {error}");
        var draws = Regex.Match(output, @"Quick first picture: (\d+) objects in (\d+) draws, then (\d+) in (\d+)\.");
        Assert.True(draws.Success, output);
        var (first, firstCalls, next, nextCalls) = (int.Parse(draws.Groups[1].Value), int.Parse(draws.Groups[2].Value), int.Parse(draws.Groups[3].Value), int.Parse(draws.Groups[4].Value));
        Assert.True(first > 10 && firstCalls == first, output);
        Assert.True(next == first && nextCalls < next / 2, output);

        var batched = Pictures.Load(prefix + "-batched.png");
        foreach (var quick in new[] { "-quick.png", "-quick-next.png" })
        {
            var (differing, worst) = Compare(Pictures.Load(prefix + quick), batched, by: 2);
            Assert.True(differing < batched.Width * batched.Height / 1000 && worst <= 16, $"{quick}: {differing} pixels differ by more than 2, the most by {worst}");
        }
    }

    [Fact]
    public void Far_away_the_coarser_meshes_and_fewer_glow_particles_look_as_all_in_full()
    {
        var prefix = Path.Combine(_dir, "distance");
        var (code, output, error) = AppProcess.RunProbe(ProbeProgram.DrawDistance, prefix, Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {output} {error}");
        var detail = Pictures.Load(prefix + "-batched.png");
        var full = Pictures.Load(prefix + "-full.png");

        // The objects stand on the left of the picture, the glows on the right.
        var (objects, glows) = ((0, full.Width * 2 / 5), (full.Width * 3 / 5, full.Width));
        Assert.True(Warm(full, glows) > 500, $"only {Warm(full, glows)} glowing pixels in the reference picture");

        // The coarser versions are drawn out there, and they move little: a few edge pixels of the objects.
        var (differing, _) = Compare(detail, full, by: 2);
        Assert.True(differing > 0, "the far picture was drawn in full");
        (differing, var worst) = Compare(detail, full, by: 24, objects);
        var area = (objects.Item2 - objects.Item1) * full.Height;
        Assert.True(differing < area / 100, $"{differing} of the objects' {area} pixels differ by more than 24, the most by {worst}");

        // The glows' specks come fewer and brighter: the glows cover as much and give as much light.
        Assert.InRange(Warm(detail, glows), Warm(full, glows) * 0.9, Warm(full, glows) * 1.1);
        Assert.InRange(Light(detail, glows), Light(full, glows) * 0.99, Light(full, glows) * 1.01);
    }

    /// <summary>Pixels (of the columns from and to, or all) where a channel differs by more than <paramref name="by"/>, and the largest difference.</summary>
    private static (int Differing, int Worst) Compare(ImageResult a, ImageResult b, int by, (int From, int To)? columns = null)
    {
        Assert.Equal((b.Width, b.Height), (a.Width, a.Height));
        var (differing, worst) = (0, 0);
        foreach (var i in Indices(a, columns ?? (0, a.Width)))
        {
            var d = Math.Max(Math.Abs(a.Data[i] - b.Data[i]), Math.Max(Math.Abs(a.Data[i + 1] - b.Data[i + 1]), Math.Abs(a.Data[i + 2] - b.Data[i + 2])));
            differing += d > by ? 1 : 0;
            worst = Math.Max(worst, d);
        }

        return (differing, worst);
    }

    private static double Light(ImageResult image, (int From, int To) columns) =>
        Indices(image, columns).Sum(i => image.Data[i] + image.Data[i + 1] + image.Data[i + 2]);

    /// <summary>Pixels in amber light: red well above blue, as no surface of the plaza is.</summary>
    private static int Warm(ImageResult image, (int From, int To) columns) =>
        Indices(image, columns).Count(i => image.Data[i] > 150 && image.Data[i] - image.Data[i + 2] > 60);

    private static IEnumerable<int> Indices(ImageResult image, (int From, int To) columns)
    {
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = columns.From; x < columns.To; x++)
            {
                yield return ((y * image.Width) + x) * 4;
            }
        }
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

using Pavoro.Desktop.Rendering;

namespace Pavoro.Desktop.Tests.Window;

public sealed class SurfacePatternTests
{
    public static TheoryData<int> Patterns() => [.. SurfacePatterns.Baked.Select(b => b.Pattern)];

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Each_baked_pattern_repeats_without_a_seam_and_fits_the_texels(int pattern)
    {
        var (_, tile, _, brightness) = SurfacePatterns.Baked.Single(b => b.Pattern == pattern);
        var values = new List<float>();
        for (var i = 0; i < 400; i++)
        {
            // Points spread over one copy, each compared with the same point in the next copies.
            var at = new Vector2((i * 0.6180339f % 1f) * tile.X, (i * 0.7548777f % 1f) * tile.Y);
            var value = brightness(at);
            values.Add(value);
            Assert.Equal(value, brightness(at + new Vector2(tile.X, 0)), 2);
            Assert.Equal(value, brightness(at + new Vector2(0, tile.Y)), 2);
            Assert.InRange(value, 0.3f, SurfacePatterns.Range);
        }

        // A pattern, not a flat colour.
        Assert.True(values.Max() - values.Min() > 0.1f, $"pattern {pattern} ranges only from {values.Min()} to {values.Max()}");
    }
}

using Pavoro.Engine;
using Pavoro.Location;

namespace Pavoro.Tests.Location;

public class CompassArtworkTests
{
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(90f, 0.75f)]
    [InlineData(180f, 0f)]
    [InlineData(-90f, 0.25f)]
    [InlineData(450f, 0.75f)]
    public void Bearings_map_onto_the_strip_with_north_in_the_middle(float bearing, float u) =>
        Assert.Equal(u, CompassArtwork.UOfBearing(bearing), 5);

    [Fact]
    public void The_strip_repeats_sideways_and_has_the_bar_s_proportions()
    {
        var strip = CompassArtwork.Strip();
        Assert.True(strip.Repeat);
        Assert.Equal((1080, 50), (strip.Width, strip.Height));
        Assert.Equal(UICompass.HeightPerWidth, strip.Height / (float)strip.Width, 5);
    }

    [Fact]
    public void Each_strip_is_its_own_texture_and_a_change_to_one_leaves_the_next_as_drawn()
    {
        var first = CompassArtwork.Strip();
        var drawn = (byte[])first.Pixels.Clone();
        first.Fill(Color.Black);
        first.Repeat = false;
        var second = CompassArtwork.Strip();
        Assert.NotSame(first, second);
        Assert.True(second.Repeat);
        Assert.Equal("Compass strip", second.Name);
        Assert.Equal(drawn, second.Pixels);
        Assert.Equal(1, second.Version);
    }

    [Fact]
    public void The_strip_has_a_tick_every_five_degrees_and_longer_ones_every_ten_and_forty_five()
    {
        var strip = CompassArtwork.Strip();
        for (var degrees = 0; degrees < 360; degrees += 5)
        {
            var x = (int)(CompassArtwork.UOfBearing(degrees) * strip.Width);
            var length = TickLength(strip, x);
            var expected = degrees % 45 == 0 ? 16 : degrees % 10 == 0 ? 11 : 6;
            Assert.True(length == expected, $"the tick at {degrees}° is {length} texels long, expected {expected}");

            // Half-way between ticks there is only the baseline.
            Assert.Equal(2, TickLength(strip, x + 7));
        }
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(90f, false)]
    [InlineData(180f, false)]
    [InlineData(270f, false)]
    public void The_cardinal_letters_stand_above_their_ticks_north_in_red(float bearing, bool red)
    {
        var strip = CompassArtwork.Strip();
        var centre = (int)(CompassArtwork.UOfBearing(bearing) * strip.Width);
        var (letter, other) = (0, 0);
        for (var y = 19; y < 46; y++)
        {
            for (var dx = -10; dx <= 10; dx++)
            {
                var c = strip.GetPixel(((centre + dx) % strip.Width + strip.Width) % strip.Width, y);
                var match = red ? c.R > 0.9f && c.G < 0.4f : c.R > 0.95f && c.G > 0.95f && c.B > 0.95f;
                letter += match ? 1 : 0;
                other += c.A > 0.9f && !match ? 1 : 0;
            }
        }

        Assert.True(letter > 80, $"the letter at {bearing}° has {letter} texels of its colour");

        // The letter's outline: dark, so the letter reads on a bright sky.
        Assert.True(other > 40, $"the letter at {bearing}° has no outline");

        // Nothing of a letter between the cardinal points.
        var between = (int)(CompassArtwork.UOfBearing(bearing + 22.5f) * strip.Width);
        for (var y = 19; y < 46; y++)
        {
            Assert.Equal(CompassArtwork.StripBackground.A, strip.GetPixel(between, y).A, 2);
        }
    }

    [Fact]
    public void The_marker_is_a_solid_pin_on_a_clear_ground()
    {
        var marker = CompassArtwork.Marker();
        Assert.Equal(0f, marker.GetPixel(0, 0).A);
        Assert.Equal(0f, marker.GetPixel(marker.Width - 1, marker.Height - 1).A);
        var body = marker.GetPixel(marker.Width / 2, marker.Height - 6);
        Assert.True(body.A > 0.99f && body.R > 0.95f && body.G is > 0.5f and < 0.7f, $"body {body}");
        Assert.True(marker.GetPixel(marker.Width / 2, 4).A > 0.5f, "no tip at the bottom");
    }

    private static int TickLength(Engine.Rendering.Texture2D strip, int x)
    {
        var y = 0;
        while (y < strip.Height && IsTick(strip.GetPixel(x, y)))
        {
            y++;
        }

        return y;
    }

    private static bool IsTick(Color c) => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f && c.A > 0.8f;
}

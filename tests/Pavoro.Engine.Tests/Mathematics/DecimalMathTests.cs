using System.Globalization;

namespace Pavoro.Engine.Tests.Mathematics;

public class DecimalMathTests
{
    private const decimal Tolerance = 1e-26m;

    public static TheoryData<string, string> SineTable() => new()
    {
        // Reference values to 28 places.
        { "0", "0" },
        { "0.5", "0.4794255386042030002732879352" },
        { "1", "0.8414709848078965066525023216" },
        { "-1", "-0.8414709848078965066525023216" },
        { "2", "0.9092974268256816953960198659" },
        { "3", "0.1411200080598672221007448028" },
        { "100", "-0.5063656411097587936565576105" },
        { "-100", "0.5063656411097587936565576105" },
        { "12345.678", "-0.7040813137532989166408860188" },
        { "1000000", "-0.3499935021712929521176524868" },
        { "0.000017453292519943295769236907684886", "0.0000174532925190571996135491" },
        { "1.5707963267948966192313216916", "1" },
        { "3.1415926535897932384626433833", "0" },
    };

    [Theory]
    [MemberData(nameof(SineTable))]
    public void Sine_matches_reference_values_to_26_places(string x, string expected)
    {
        var actual = DecimalMath.Sin(Parse(x));
        Assert.True(Math.Abs(actual - Parse(expected)) <= Tolerance, $"sin({x}) = {actual}, expected {expected}");
    }

    [Fact]
    public void Sine_agrees_with_double_precision_over_a_wide_range()
    {
        for (var x = -5000.0; x <= 5000.0; x += 37.77)
        {
            // The cast to decimal keeps only 15 digits, so the double reference takes the same rounded argument.
            var argument = (decimal)x;
            var actual = (double)DecimalMath.Sin(argument);
            var expected = Math.Sin((double)argument);
            Assert.True(Math.Abs(actual - expected) < 1e-12, $"sin({argument}) = {actual}, double gives {expected}");
        }
    }

    [Fact]
    public void Sine_is_odd_and_bounded()
    {
        foreach (var x in new[] { 0.1m, 1.2345m, 3.14159m, 7.5m, 1e20m, decimal.MaxValue })
        {
            Assert.Equal(-DecimalMath.Sin(x), DecimalMath.Sin(-x));
            Assert.InRange(DecimalMath.Sin(x), -1m, 1m);
        }
    }

    [Theory]
    [InlineData("180", "3.1415926535897932384626433833")]
    [InlineData("90", "1.5707963267948966192313216916")]
    [InlineData("-45", "-0.7853981633974483096156608458")]
    [InlineData("1", "0.0174532925199432957692369077")]
    public void Degrees_convert_to_radians(string degrees, string radians)
    {
        var actual = DecimalMath.DegreesToRadians(Parse(degrees));
        Assert.True(Math.Abs(actual - Parse(radians)) <= 1e-27m, $"{degrees}° = {actual} rad");
        Assert.True(Math.Abs(DecimalMath.RadiansToDegrees(actual) - Parse(degrees)) <= 1e-24m);
    }

    [Fact]
    public void Sine_of_thirty_degrees_is_one_half()
    {
        Assert.True(Math.Abs(DecimalMath.Sin(DecimalMath.DegreesToRadians(30m)) - 0.5m) <= 1e-27m);
    }

    private static decimal Parse(string s) => decimal.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}

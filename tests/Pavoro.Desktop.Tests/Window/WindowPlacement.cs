using System.Globalization;
using System.Text.RegularExpressions;
using Pavoro.Desktop.Hosting;
using Pavoro.Desktop.Rendering;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>Where a run's window put the phone screen, from the line the run logs when its window opens.</summary>
internal static partial class WindowPlacement
{
    /// <summary>The phone screen in window pixels; fails the test when the output has no window line.</summary>
    public static PhoneFrame Phone(string output)
    {
        var placed = WindowLine().Match(output);
        Assert.True(placed.Success, "no window line: " + output);
        return WindowLayout.PhoneIn(Int(placed, "w"), Int(placed, "h"), StatusLine.BandHeight, 540, 1170);
    }

    /// <summary>A window pixel as xdotool takes it.</summary>
    public static string Pixel(float value) => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);

    private static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Window (?<w>\d+) × (?<h>\d+) at -?\d+,-?\d+ on a")]
    private static partial Regex WindowLine();
}

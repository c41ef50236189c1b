using System.Globalization;
using Pavoro.Engine;

namespace Pavoro.Catalogue;

/// <summary>The colour text of stored objects: "#" and hexadecimal pairs for red, green, blue and optionally alpha.</summary>
public static class HexColor
{
    /// <summary>"#RRGGBBAA" with uppercase digits; each channel is scaled to 0–255 and truncated.</summary>
    public static string ToHexString(Color color) =>
        string.Create(CultureInfo.InvariantCulture, $"#{ToByte(color.R):X2}{ToByte(color.G):X2}{ToByte(color.B):X2}{ToByte(color.A):X2}");

    /// <summary>
    /// Reads #RRGGBB or #RRGGBBAA (either case). Texts shorter than 7 characters read as grey; a pair that is not
    /// hexadecimal reads as 0 for its channel; characters after the ninth are ignored.
    /// </summary>
    public static Color FromHexString(string? text)
    {
        if (text is null || text.Length < 7)
        {
            return Color.Grey;
        }

        var r = ReadPair(text, 1);
        var g = ReadPair(text, 3);
        var b = ReadPair(text, 5);
        var a = text.Length >= 9 ? ReadPair(text, 7) : 255;
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private static int ReadPair(string text, int start)
    {
        var high = HexDigit(text[start]);
        var low = HexDigit(text[start + 1]);
        return high < 0 || low < 0 ? 0 : (high * 16) + low;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static int ToByte(float channel)
    {
        // Out-of-range or NaN channels would not fit two digits.
        var scaled = float.IsNaN(channel) ? 0f : Math.Clamp(channel, 0f, 1f) * 255f;
        return (int)scaled;
    }
}

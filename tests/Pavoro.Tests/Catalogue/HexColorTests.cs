/*
 * Checks reading colours from hex text, including malformed text, and writing them back.
 */
using Pavoro.Engine;

namespace Pavoro.Tests.Catalogue;

public class HexColorTests
{
    /// <summary>
    /// The first character is skipped whatever it is, then pairs are read: "x102030405060" gives
    /// 16, 32, 48, 64 and the rest is ignored. An unreadable pair counts as 0, an incomplete fourth
    /// pair leaves alpha at 255, and text too short for a colour gives half grey.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("#00ff00", 0, 255, 0, 255)]
    [InlineData("#FFFFFF", 255, 255, 255, 255)]
    [InlineData("red", 127.5f, 127.5f, 127.5f, 255)]
    [InlineData("", 127.5f, 127.5f, 127.5f, 255)]
    [InlineData(null, 127.5f, 127.5f, 127.5f, 255)]
    [InlineData("#FF00008", 255, 0, 0, 255)]
    [InlineData("x102030405060", 16, 32, 48, 64)]
    [InlineData("#GG8000FF", 0, 128, 0, 255)]
    [InlineData("#FF8000Z1", 255, 128, 0, 0)]
    [InlineData("#-1+2 3ff", 0, 0, 0, 255)]
    public void Colour_texts_read_by_pairs(string? text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), HexColor.FromHexString(text));

    /// <summary>
    /// 0.5 * 255 = 127.5 is cut to 7F, and 2 and -1 are held to FF and 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "#FF7F00FF")]
    [InlineData(1f, 1f, 1f, 1f, "#FFFFFFFF")]
    [InlineData(0.999f, 0.0039f, 2f, -1f, "#FE00FF00")]
    public void Colours_are_written_as_four_truncated_uppercase_pairs(float r, float g, float b, float a, string text) =>
        Assert.Equal(text, HexColor.ToHexString(new Color(r, g, b, a)));
}

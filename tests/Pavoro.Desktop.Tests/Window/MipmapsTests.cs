using Pavoro.Desktop.Rendering;

namespace Pavoro.Desktop.Tests.Window;

public sealed class MipmapsTests
{
    public static TheoryData<int, int, int[]> Sizes() => new()
    {
        // Width, height, the level sizes (width × height) the upload walks through: halved, rounded down, at least 1.
        { 1, 1, [1, 1] },
        { 4, 4, [4, 4, 2, 2, 1, 1] },
        { 3, 5, [3, 5, 1, 2, 1, 1] },
        // The compass strip: wide and flat, so its height stays at 1 for the last levels.
        { 1080, 50, [1080, 50, 540, 25, 270, 12, 135, 6, 67, 3, 33, 1, 16, 1, 8, 1, 4, 1, 2, 1, 1, 1] },
        { 1024, 512, [1024, 512, 512, 256, 256, 128, 128, 64, 64, 32, 32, 16, 16, 8, 8, 4, 4, 2, 2, 1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_chain_has_every_level_down_to_one_texel(int width, int height, int[] levels)
    {
        Assert.Equal(levels.Length / 2, Mipmaps.Levels(width, height));
        var bytes = 0;
        for (var i = 0; i < levels.Length; i += 2)
        {
            bytes += levels[i] * levels[i + 1] * 2;
        }

        Assert.Equal(bytes, Mipmaps.ChainLength(width, height, 2));
        Assert.Equal(bytes, Mipmaps.Chain(new byte[width * height * 2], width, height, 2).Length);
    }

    [Fact]
    public void Each_texel_is_the_mean_of_the_two_by_two_above_it_channel_by_channel()
    {
        // 4 × 2, two channels: the first rises along the row, the second is 255 on the left half only.
        byte[] top =
        [
            0, 255, 40, 255, 80, 0, 120, 0,
            8, 255, 48, 255, 88, 0, 128, 0,
        ];

        var chain = Mipmaps.Chain(top, 4, 2, 2);

        Assert.Equal(top, chain[..16]);
        // 2 × 1: (0 + 40 + 8 + 48) / 4 = 24, (80 + 120 + 88 + 128) / 4 = 104, each rounded to nearest.
        Assert.Equal([24, 255, 104, 0], chain[16..20]);
        // 1 × 1: the two above it, each counted twice.
        Assert.Equal([64, 128], chain[20..22]);
    }

    [Fact]
    public void An_odd_edge_leaves_its_last_texels_out_and_an_edge_of_one_counts_twice()
    {
        // 3 × 3 halves to 1 × 1 from the top-left 2 × 2; 1 × 2 halves to 1 × 1 from its one column taken twice.
        var square = Mipmaps.Chain([10, 20, 200, 30, 40, 200, 200, 200, 200], 3, 3, 1);
        var column = Mipmaps.Chain([10, 31], 1, 2, 1);

        Assert.Equal(25, square[9]);
        Assert.Equal([10, 31, 21], column);
    }
}

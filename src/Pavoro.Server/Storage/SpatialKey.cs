namespace Pavoro.Server.Storage;

/// <summary>
/// A place key that follows the map: the latitude and longitude in 26 bits each, their bits interleaved (Z-order), so
/// that places near each other get near keys and a table ordered by the key keeps them on the same pages. The low
/// <see cref="SlotBits"/> bits tell apart places in one cell of about 0.3 m by 0.6 m, in the order they were stored.
/// </summary>
public static class SpatialKey
{
    public const int SlotBits = 8;

    private const int AxisBits = 26;

    /// <summary>The first key of the cell that holds the point.</summary>
    public static long CellStart(double latitude, double longitude)
    {
        var y = Quantize((latitude + 90) / 180);
        var x = Quantize((longitude + 180) / 360);
        return (long)((Spread(y) << 1) | Spread(x)) << SlotBits;
    }

    private static ulong Quantize(double fraction) => (ulong)Math.Clamp(Math.Floor(fraction * (1 << AxisBits)), 0, (1 << AxisBits) - 1);

    // Puts the bits of a 26-bit value at the even positions of the result.
    private static ulong Spread(ulong value)
    {
        value &= (1UL << AxisBits) - 1;
        value = (value | (value << 16)) & 0x0000_FFFF_0000_FFFF;
        value = (value | (value << 8)) & 0x00FF_00FF_00FF_00FF;
        value = (value | (value << 4)) & 0x0F0F_0F0F_0F0F_0F0F;
        value = (value | (value << 2)) & 0x3333_3333_3333_3333;
        value = (value | (value << 1)) & 0x5555_5555_5555_5555;
        return value;
    }
}

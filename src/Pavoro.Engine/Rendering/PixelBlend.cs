namespace Pavoro.Engine.Rendering;

/// <summary>Blending of the software hosts: a colour with straight alpha over the RGBA bytes already drawn.</summary>
internal static class PixelBlend
{
    /// <summary>Blends <paramref name="color"/> over the pixel whose red byte is at <paramref name="i"/>.</summary>
    public static void Over(byte[] rgba, int i, Color color)
    {
        var a = Math.Clamp(color.A, 0f, 1f);
        rgba[i] = Mix(rgba[i], color.R, a);
        rgba[i + 1] = Mix(rgba[i + 1], color.G, a);
        rgba[i + 2] = Mix(rgba[i + 2], color.B, a);
        rgba[i + 3] = (byte)Math.Clamp((int)MathF.Round((a + (rgba[i + 3] / 255f * (1f - a))) * 255f), 0, 255);
    }

    private static byte Mix(byte under, float over, float alpha) =>
        (byte)Math.Clamp((int)MathF.Round(((over * alpha) + (under / 255f * (1f - alpha))) * 255f), 0, 255);
}

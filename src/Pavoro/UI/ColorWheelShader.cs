using Pavoro.Engine;
using Pavoro.Engine.Rendering;

namespace Pavoro.UI;

/// <summary>
/// The software counterpart of assets/shaders/ColorWheel.fs, so the wheel draws the same without a GPU: each direction
/// of the ring shows the segment that <see cref="ColorPaletteController"/>'s picker would select there.
/// </summary>
public static class ColorWheelShader
{
    /// <summary>The ring's inner edge as a share of its outer radius.</summary>
    public const float InnerRadius = 0.55f;

    /// <summary>Makes the wheel drawable by a headless render host.</summary>
    public static void Register(SoftwareShaders shaders)
    {
        ArgumentNullException.ThrowIfNull(shaders);
        shaders.Register(ColorPaletteController.ShaderName, Shade);
    }

    public static Color Shade(in ShaderPixel pixel)
    {
        var m = pixel.Material;
        var colours = m.GetInt(ColorPaletteController.ColorsCountParameter);
        var shades = m.GetInt(ColorPaletteController.ShadeCountParameter);
        var wheels = m.GetInt(ColorPaletteController.WheelsCountParameter);
        var p = (pixel.Uv * 2f) - Vector2.One;
        var r = p.Length();
        if (r > 1f || r < InnerRadius || colours < 1 || wheels < 1)
        {
            return Color.Clear;
        }

        var n = colours + shades;
        var direction = Wrap(MathF.Atan2(p.Y, p.X) * (180f / MathF.PI), 360f) / 360f;
        var b = Wrap((direction + (m.GetFloat(ColorPaletteController.StartingAngleParameter) / 360f) + Wrap(m.GetFloat(ColorPaletteController.HueParameter), wheels)) / wheels, 1f);
        var segment = Math.Min((int)MathF.Floor(b * n), n - 1);
        var rgb = segment >= colours && shades > 1
            ? Color.FromHsv(0f, 0f, (segment - colours) / (float)(shades - 1))
            : Color.FromHsv(segment / (float)colours, m.GetFloat(ColorPaletteController.SatParameter), m.GetFloat(ColorPaletteController.ValParameter));
        return new Color(rgb.R * pixel.Color.R, rgb.G * pixel.Color.G, rgb.B * pixel.Color.B, pixel.Color.A);
    }

    /// <summary>The GLSL mod: the remainder with the sign of <paramref name="y"/>.</summary>
    private static float Wrap(float x, float y) => x - (y * MathF.Floor(x / y));
}

using Pavoro.Engine;

namespace Pavoro.Location;

/// <summary>
/// Degree arithmetic of the guidance views: longitude differences across the 180th meridian, how much a degree of
/// longitude counts beside one of latitude, and chord lengths.
/// </summary>
public static class GeoMath
{
    /// <summary>Earth radius of the metre conversion.</summary>
    public const decimal EarthRadius = 6371000m;

    /// <summary>A difference of degrees wrapped into (-180, 180]: 0.2° east across the 180th meridian stays 0.2° east.</summary>
    public static float WrapDegrees(float degrees)
    {
        var r = degrees % 360f;
        if (r > 180f)
        {
            r -= 360f;
        }
        else if (r <= -180f)
        {
            r += 360f;
        }

        return r;
    }

    /// <inheritdoc cref="WrapDegrees(float)"/>
    public static decimal WrapDegrees(decimal degrees)
    {
        var r = degrees % 360m;
        if (r > 180m)
        {
            r -= 360m;
        }
        else if (r <= -180m)
        {
            r += 360m;
        }

        return r;
    }

    /// <summary>
    /// What a degree of longitude measures beside a degree of latitude between two latitudes: the cosine of their mean.
    /// Without it, a place off the meridian would lie too far east or west, 1.48 times at 47° N.
    /// </summary>
    public static float LongitudeScale(float latitude, float otherLatitude)
    {
        if (!float.IsFinite(latitude) || !float.IsFinite(otherLatitude))
        {
            return 0f;
        }

        var mean = Math.Clamp((latitude + (double)otherLatitude) / 2d, -90d, 90d);
        return (float)Math.Max(0d, Math.Cos(mean * Math.PI / 180d));
    }

    /// <summary>Whether a float can be taken as degrees in decimal arithmetic.</summary>
    public static bool IsUsableDegrees(float degrees) => float.IsFinite(degrees) && MathF.Abs(degrees) < 1e28f;

    /// <summary>A float in decimal, rounded to its 7 significant digits (48.137298 becomes 48.13730).</summary>
    public static decimal ToSevenDigits(float degrees) => (decimal)degrees;

    /// <summary>
    /// The chord of a circle of <see cref="EarthRadius"/> over an angle of <paramref name="deltaDegrees"/>, signed like
    /// it, in 28-digit decimal arithmetic: 2R·sin(Δ/2), which equals R·sin Δ / sin((180° − Δ) / 2) and, unlike that
    /// form, has no divisor that reaches zero at ±180°.
    /// </summary>
    public static float ChordMeters(decimal deltaDegrees) =>
        (float)(2m * EarthRadius * DecimalMath.Sin(deltaDegrees / 2m / DecimalMath.DegreesPerRadian));
}

using Pavoro.Engine;
using Pavoro.Engine.Rendering;

namespace Pavoro.Location;

/// <summary>
/// The compass bar's pictures, drawn here rather than shipped: the strip (360° over its width, north in the middle,
/// repeating sideways) and the marker of a place. Strokes are anti-aliased by their distance to each texel's centre.
/// </summary>
public static class CompassArtwork
{
    /// <summary>Texels of the strip: 3 per degree, and the bar's proportions (its height is 50/1080 of its width).</summary>
    public const int StripWidth = 1080;

    public const int StripHeight = 50;

    /// <summary>Texels of the marker: a slim pin, so that places a few degrees apart keep apart on the strip.</summary>
    public const int MarkerWidth = 24;

    public const int MarkerHeight = 50;

    public static readonly Color StripBackground = new(0.04f, 0.06f, 0.1f, 0.6f);

    public static readonly Color TickColor = new(1f, 1f, 1f, 0.9f);

    public static readonly Color NorthColor = new(1f, 0.3f, 0.2f, 1f);

    public static readonly Color LetterColor = Color.White;

    public static readonly Color MarkerColor = new(1f, 0.62f, 0.1f, 1f);

    private static readonly Color Outline = new(0f, 0f, 0f, 0.85f);

    // Drawn once (some milliseconds on the main thread otherwise), then copied for each bar.
    private static readonly Lazy<Texture2D> DrawnStrip = new(DrawStrip);

    // Glyphs as strokes in a box from (0, 0) bottom-left to (1, 1) top-right.
    private static readonly Vector2[][] GlyphN = [[new(0f, 0f), new(0f, 1f), new(1f, 0f), new(1f, 1f)]];

    private static readonly Vector2[][] GlyphE =
    [
        [new(1f, 1f), new(0f, 1f), new(0f, 0f), new(1f, 0f)],
        [new(0f, 0.52f), new(0.8f, 0.52f)],
    ];

    private static readonly Vector2[][] GlyphS =
    [[
        new(1f, 0.82f), new(0.78f, 1f), new(0.22f, 1f), new(0f, 0.8f), new(0f, 0.64f), new(0.2f, 0.5f),
        new(0.8f, 0.5f), new(1f, 0.36f), new(1f, 0.2f), new(0.78f, 0f), new(0.22f, 0f), new(0f, 0.18f),
    ]];

    private static readonly Vector2[][] GlyphW = [[new(0f, 1f), new(0.25f, 0f), new(0.5f, 0.62f), new(0.75f, 0f), new(1f, 1f)]];

    /// <summary>The texture coordinate across the strip at which a bearing is drawn: north at 0.5, south at 0 and 1.</summary>
    public static float UOfBearing(float degrees) => Fraction((Rotations.Wrap360(degrees) / 360f) + 0.5f);

    /// <summary>The strip: ticks every 5°, longer every 10° and 45°, and the letters N, E, S and W above them.</summary>
    public static Texture2D Strip()
    {
        // Each bar gets its own copy, which it may change.
        var drawn = DrawnStrip.Value;
        var texture = new Texture2D(drawn.Width, drawn.Height) { Name = drawn.Name, Repeat = drawn.Repeat };
        drawn.Pixels.CopyTo(texture.Pixels, 0);
        texture.MarkChanged();
        return texture;
    }

    /// <summary>Starts drawing the strip on a worker, so that it is ready when the first compass bar wakes.</summary>
    public static void StartDrawing() => _ = Task.Run(() => DrawnStrip.Value);

    private static Texture2D DrawStrip()
    {
        var r = new Raster(StripWidth, StripHeight, wrapX: true);
        Array.Fill(r.Pixels, StripBackground);
        FillRect(r, 0f, 0f, StripWidth, 2f, TickColor);
        for (var degrees = 0; degrees < 360; degrees += 5)
        {
            var x = UOfBearing(degrees) * StripWidth;
            var (length, width) = degrees % 45 == 0 ? (16f, 3f) : degrees % 10 == 0 ? (11f, 2f) : (6f, 2f);
            FillRect(r, x - (width / 2f), 0f, width, length, TickColor);
        }

        Letter(r, 0f, GlyphN, NorthColor);
        Letter(r, 90f, GlyphE, LetterColor);
        Letter(r, 180f, GlyphS, LetterColor);
        Letter(r, 270f, GlyphW, LetterColor);
        return ToTexture(r, "Compass strip", repeat: true);
    }

    /// <summary>A place's marker: a pin pointing down, outlined so that it shows on the strip and on the camera picture.</summary>
    public static Texture2D Marker()
    {
        var r = new Raster(MarkerWidth, MarkerHeight, wrapX: false);
        const float radius = 10.5f;
        var centre = new Vector2(MarkerWidth / 2f, MarkerHeight - 12f);
        var tip = new Vector2(MarkerWidth / 2f, 2f);
        var left = centre + new Vector2(-radius * 0.8f, -radius * 0.6f);
        var right = centre + new Vector2(radius * 0.8f, -radius * 0.6f);
        for (var y = 0; y < MarkerHeight; y++)
        {
            for (var x = 0; x < MarkerWidth; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = MathF.Min(Vector2.Distance(p, centre) - radius, Triangle(p, tip, left, right));
                var c = Over(Color.Clear, Outline, Coverage(d));
                c = Over(c, MarkerColor, Coverage(d + 2.5f));
                c = Over(c, Color.White, Coverage(Vector2.Distance(p, centre) - 3.5f));
                r.Pixels[(y * MarkerWidth) + x] = c;
            }
        }

        return ToTexture(r, "Compass marker", repeat: false);
    }

    private static void Letter(Raster r, float bearing, Vector2[][] strokes, Color color)
    {
        var size = new Vector2(19f, 26f);
        var origin = new Vector2((UOfBearing(bearing) * StripWidth) - (size.X / 2f), 20f);
        Strokes(r, strokes, origin, size, 3.6f, Outline);
        Strokes(r, strokes, origin, size, 1.9f, color);
    }

    /// <summary>Signed distance to a triangle: negative inside.</summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d = MathF.Min(SegmentDistance(p, a, b), MathF.Min(SegmentDistance(p, b, c), SegmentDistance(p, c, a)));
        var s1 = Cross(b - a, p - a);
        var s2 = Cross(c - b, p - b);
        var s3 = Cross(a - c, p - c);
        var inside = (s1 >= 0f && s2 >= 0f && s3 >= 0f) || (s1 <= 0f && s2 <= 0f && s3 <= 0f);
        return inside ? -d : d;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var length = ab.LengthSquared();
        var t = length > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>How much of a texel a shape covers whose signed distance at the texel's centre is <paramref name="distance"/>.</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static Color Over(Color under, Color over, float coverage)
    {
        var a = over.A * coverage;
        var keep = under.A * (1f - a);
        var outA = a + keep;
        if (outA <= 0f)
        {
            return Color.Clear;
        }

        return new Color(((over.R * a) + (under.R * keep)) / outA, ((over.G * a) + (under.G * keep)) / outA, ((over.B * a) + (under.B * keep)) / outA, outA);
    }

    private static float Fraction(float v) => v - MathF.Floor(v);

    private static void FillRect(Raster r, float x, float y, float w, float h, Color color)
    {
        for (var py = 0; py < r.Height; py++)
        {
            var cy = Math.Clamp(MathF.Min(py + 1f, y + h) - MathF.Max(py, y), 0f, 1f);
            if (cy <= 0f)
            {
                continue;
            }

            for (var px = (int)MathF.Floor(x); px < (int)MathF.Ceiling(x + w); px++)
            {
                var cx = Math.Clamp(MathF.Min(px + 1f, x + w) - MathF.Max(px, x), 0f, 1f);
                Blend(r, px, py, color, cx * cy);
            }
        }
    }

    /// <summary>Polylines of a unit-box glyph scaled into a box, drawn with a round pen of radius <paramref name="radius"/>.</summary>
    private static void Strokes(Raster r, Vector2[][] strokes, Vector2 origin, Vector2 size, float radius, Color color)
    {
        var minX = (int)MathF.Floor(origin.X - radius - 1f);
        var maxX = (int)MathF.Ceiling(origin.X + size.X + radius + 1f);
        var minY = Math.Max(0, (int)MathF.Floor(origin.Y - radius - 1f));
        var maxY = Math.Min(r.Height, (int)MathF.Ceiling(origin.Y + size.Y + radius + 1f));
        for (var py = minY; py < maxY; py++)
        {
            for (var px = minX; px < maxX; px++)
            {
                var p = new Vector2(px + 0.5f, py + 0.5f);
                var d = float.MaxValue;
                foreach (var line in strokes)
                {
                    for (var i = 1; i < line.Length; i++)
                    {
                        d = MathF.Min(d, SegmentDistance(p, origin + (line[i - 1] * size), origin + (line[i] * size)));
                    }
                }

                Blend(r, px, py, color, Coverage(d - radius));
            }
        }
    }

    private static void Blend(Raster r, int x, int y, Color color, float coverage)
    {
        if (coverage <= 0f || y < 0 || y >= r.Height)
        {
            return;
        }

        if (r.WrapX)
        {
            x = ((x % r.Width) + r.Width) % r.Width;
        }
        else if (x < 0 || x >= r.Width)
        {
            return;
        }

        var i = (y * r.Width) + x;
        r.Pixels[i] = Over(r.Pixels[i], color, coverage);
    }

    private static Texture2D ToTexture(Raster r, string name, bool repeat)
    {
        var texture = new Texture2D(r.Width, r.Height) { Name = name, Repeat = repeat };
        for (var y = 0; y < r.Height; y++)
        {
            for (var x = 0; x < r.Width; x++)
            {
                texture.SetPixel(x, y, r.Pixels[(y * r.Width) + x]);
            }
        }

        texture.MarkChanged();
        return texture;
    }

    /// <summary>Colours being drawn, rows from the bottom, optionally wrapping sideways.</summary>
    private readonly record struct Raster(Color[] Pixels, int Width, int Height, bool WrapX)
    {
        public Raster(int width, int height, bool wrapX)
            : this(new Color[width * height], width, height, wrapX)
        {
        }
    }
}

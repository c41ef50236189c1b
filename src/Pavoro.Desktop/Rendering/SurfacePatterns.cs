using Raylib_cs;

namespace Pavoro.Desktop.Rendering;

/// <summary>
/// The world's surface patterns (<see cref="SurfaceStyle"/>) baked into repeating textures with mipmaps, sampled
/// trilinearly (and anisotropically where the driver has it): drawn at a distance they fade to their average
/// instead of breaking into moiré, as patterns computed per pixel do.
/// </summary>
internal sealed class SurfacePatterns : IDisposable
{
    /// <summary>Texels hold the brightness divided by this, so that the brightest stones (just above 1) fit.</summary>
    public const float Range = 1.25f;

    private static readonly Lazy<Task<byte[][]>> Texels = new(() => Task.Run(BakeAll));

    private readonly Dictionary<int, (Texture2D Texture, Vector2 Tile)> _patterns = [];

    public SurfacePatterns()
    {
        var texels = Texels.Value.GetAwaiter().GetResult();
        for (var i = 0; i < Baked.Count; i++)
        {
            Add(Baked[i].Pattern, Baked[i].Tile, Baked[i].TexelsPerUnit, texels[i]);
        }
    }

    /// <summary>Starts computing the patterns' texels off the main thread, so that they are ready when the window's renderer wants them.</summary>
    public static void StartBaking() => _ = Texels.Value;

    /// <summary>Each pattern: the size in pattern units of one copy (a whole number of its repeats), texels per unit, and its brightness at a point.</summary>
    internal static IReadOnlyList<(int Pattern, Vector2 Tile, int TexelsPerUnit, Func<Vector2, float> Brightness)> Baked { get; } =
    [
        (SurfaceStyle.Paving, new Vector2(8, 8), 64, Paving),
        (SurfaceStyle.Bricks, new Vector2(16, 4), 48, Bricks),
        (SurfaceStyle.Wood, new Vector2(8f / 3f, 4 * MathF.Tau / 24f), 96, Wood),
        (SurfaceStyle.Speckle, new Vector2(4, 4), 64, Speckle),
        (SurfaceStyle.Facade, new Vector2(2, 1 / 0.33f), 64, Facade),
    ];

    /// <summary>The texture of a pattern and the size in pattern units that one copy of it covers; none for plain surfaces.</summary>
    public bool TryGet(int pattern, out Texture2D texture, out Vector2 tile)
    {
        var found = _patterns.TryGetValue(pattern, out var entry);
        (texture, tile) = entry;
        return found;
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _patterns.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        _patterns.Clear();
    }

    /// <summary>Brightness of the paving stones: 1 × 1 stones with joints, each stone a little lighter or darker.</summary>
    internal static float Paving(Vector2 uv)
    {
        var (cell, f) = Split(uv);
        var joint = f.X >= 0.06f && f.Y >= 0.06f;
        return joint ? 0.9f + (0.12f * Hash(cell, new Vector2(8, 8))) : 0.55f;
    }

    /// <summary>Bricks of 2 × 0.25 units in rows that shift by half a brick.</summary>
    internal static float Bricks(Vector2 uv)
    {
        var row = MathF.Floor(uv.Y * 4);
        var b = new Vector2((uv.X * 0.5f) + (0.25f * Mod(row, 2)), uv.Y * 4);
        var (cell, f) = Split(b);
        var joint = f.X >= 0.05f && f.Y >= 0.1f;
        return joint ? 0.88f + (0.14f * Hash(cell, new Vector2(8, 16))) : 0.6f;
    }

    /// <summary>Planks a third of a unit wide, each with its own grain.</summary>
    internal static float Wood(Vector2 uv)
    {
        var plank = MathF.Floor(uv.X * 3);
        var grain = 0.5f + (0.5f * MathF.Sin((uv.Y * 24) + (Hash(new Vector2(plank, 1), new Vector2(8, 1)) * 40)));
        var gap = Fract(uv.X * 3) >= 0.05f ? 1f : 0f;
        return 0.78f + (0.12f * grain * gap);
    }

    /// <summary>Grass or gravel: cells of an eighth of a unit.</summary>
    internal static float Speckle(Vector2 uv) => 0.8f + (0.25f * Hash(Split(uv * 8).Cell, new Vector2(32, 32)));

    /// <summary>Windows in wall bands, one per 2 × 3.03 units.</summary>
    internal static float Facade(Vector2 uv)
    {
        var f = new Vector2(Fract(uv.X * 0.5f), Fract(uv.Y * 0.33f));
        var glass = f.X >= 0.2f && f.X <= 0.8f && f.Y >= 0.25f && f.Y <= 0.85f;
        return glass ? 0.45f : 1f;
    }

    private static (Vector2 Cell, Vector2 Fraction) Split(Vector2 v)
    {
        var cell = new Vector2(MathF.Floor(v.X), MathF.Floor(v.Y));
        return (cell, v - cell);
    }

    private static float Fract(float v) => v - MathF.Floor(v);

    private static float Mod(float v, float m) => v - (m * MathF.Floor(v / m));

    /// <summary>A fixed value in [0, 1) per cell, repeating every <paramref name="period"/> cells so that the texture tiles.</summary>
    private static float Hash(Vector2 cell, Vector2 period)
    {
        var x = (uint)(int)Mod(cell.X, period.X);
        var y = (uint)(int)Mod(cell.Y, period.Y);
        var h = (x * 0x8DA6B343u) ^ (y * 0xD8163841u) ^ 0x9E3779B9u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (h & 0xFFFFFF) / 16_777_216f;
    }

    private static byte[][] BakeAll()
    {
        var baked = Baked;
        var texels = new byte[baked.Count][];
        Parallel.For(0, baked.Count, i => texels[i] = Bake(baked[i].Tile, baked[i].TexelsPerUnit, baked[i].Brightness));
        return texels;
    }

    private static byte[] Bake(Vector2 tile, int texelsPerUnit, Func<Vector2, float> brightness)
    {
        var (width, height) = Size(tile, texelsPerUnit);
        var texels = new byte[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Two by two samples per texel, so that the joints are smooth already at full size.
                var sum = 0f;
                for (var s = 0; s < 4; s++)
                {
                    var at = new Vector2((x + 0.25f + (0.5f * (s & 1))) / width * tile.X, (y + 0.25f + (0.5f * (s >> 1))) / height * tile.Y);
                    sum += brightness(at);
                }

                texels[(y * width) + x] = (byte)Math.Clamp(MathF.Round(sum / 4 / Range * 255), 0, 255);
            }
        }

        return Mipmaps.Chain(texels, width, height, 1);
    }

    private static (int Width, int Height) Size(Vector2 tile, int texelsPerUnit) =>
        ((int)MathF.Round(tile.X * texelsPerUnit), (int)MathF.Round(tile.Y * texelsPerUnit));

    private void Add(int pattern, Vector2 tile, int texelsPerUnit, byte[] texels)
    {
        var (width, height) = Size(tile, texelsPerUnit);
        var texture = Mipmaps.Load(texels, width, height, PixelFormat.UncompressedGrayscale);
        Raylib.SetTextureFilter(texture, TextureFilter.Anisotropic16X);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        _patterns[pattern] = (texture, tile);
    }
}

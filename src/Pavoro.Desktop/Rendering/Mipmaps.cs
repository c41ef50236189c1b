using Raylib_cs;

namespace Pavoro.Desktop.Rendering;

/// <summary>
/// Mipmap chains computed on the CPU and uploaded with the texture: the driver's own pass takes tens of milliseconds
/// on a software renderer for each new kind of texture, while a chain for the app's textures takes well under one.
/// </summary>
internal static class Mipmaps
{
    /// <summary>Levels of a full chain down to 1 × 1.</summary>
    public static int Levels(int width, int height) => 1 + System.Numerics.BitOperations.Log2((uint)Math.Max(Math.Max(width, height), 1));

    /// <summary>Bytes of a full chain: each level half the size of the one above (rounded down, at least 1), as the upload expects.</summary>
    public static int ChainLength(int width, int height, int channels)
    {
        var length = 0;
        var levels = Levels(width, height);
        for (var level = 0; level < levels; level++)
        {
            length += width * height * channels;
            (width, height) = (Math.Max(width / 2, 1), Math.Max(height / 2, 1));
        }

        return length;
    }

    /// <summary>The texels followed by each smaller level, each texel the mean of the two by two above it, channel by channel.</summary>
    public static byte[] Chain(ReadOnlySpan<byte> top, int width, int height, int channels)
    {
        var chain = new byte[ChainLength(width, height, channels)];
        top[..(width * height * channels)].CopyTo(chain);
        FillLevels(chain, width, height, channels);
        return chain;
    }

    /// <summary>Computes every level below the first, which <paramref name="chain"/> already holds.</summary>
    public static void FillLevels(Span<byte> chain, int width, int height, int channels)
    {
        var above = 0;
        var levels = Levels(width, height);
        for (var level = 1; level < levels; level++)
        {
            var (w, h) = (Math.Max(width / 2, 1), Math.Max(height / 2, 1));
            var at = above + (width * height * channels);
            for (var y = 0; y < h; y++)
            {
                var y0 = above + (Math.Min(2 * y, height - 1) * width * channels);
                var y1 = above + (Math.Min((2 * y) + 1, height - 1) * width * channels);
                for (var x = 0; x < w; x++)
                {
                    var x0 = Math.Min(2 * x, width - 1) * channels;
                    var x1 = Math.Min((2 * x) + 1, width - 1) * channels;
                    var to = at + (((y * w) + x) * channels);
                    for (var c = 0; c < channels; c++)
                    {
                        var sum = chain[y0 + x0 + c] + chain[y0 + x1 + c] + chain[y1 + x0 + c] + chain[y1 + x1 + c];
                        chain[to + c] = (byte)((sum + 2) / 4);
                    }
                }
            }

            above = at;
            (width, height) = (w, h);
        }
    }

    /// <summary>Bytes per texel of the formats the app uploads.</summary>
    public static int Channels(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Only 8-bit uncompressed formats get a chain computed here."),
    };

    /// <summary>Uploads a whole chain as one texture, filtered trilinearly.</summary>
    public static unsafe Texture2D Load(byte[] chain, int width, int height, PixelFormat format)
    {
        if (chain.Length < ChainLength(width, height, Channels(format)))
        {
            throw new ArgumentException("The chain is shorter than its levels.", nameof(chain));
        }

        Texture2D texture;
        fixed (byte* data = chain)
        {
            // The library only reads the image while uploading it.
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = Levels(width, height), Format = format };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}

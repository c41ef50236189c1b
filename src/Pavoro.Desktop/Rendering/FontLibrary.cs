using System.Diagnostics;
using Raylib_cs;

namespace Pavoro.Desktop.Rendering;

/// <summary>Finds a TrueType font (DejaVu Sans through fontconfig, then well-known paths) and loads it; raylib's own font is the last resort.</summary>
internal static class FontLibrary
{
    public const int AtlasSize = 48;

    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    /// <summary>Latin-1 and the few symbols the screens use.</summary>
    private static readonly int[] Codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2192, 0x21BA, 0x21BB, 0x2713, 0x2715];

    /// <summary>Glyphs are packed this many pixels apart in the atlas, as the library's own loader does.</summary>
    private const int GlyphPadding = 4;

    // The search may start a fontconfig process, which takes as long as loading the font itself; rasterizing the
    // glyphs and their atlas needs no GPU either.
    private static readonly Lazy<Task<Atlas?>> Found = new(() => Task.Run(() => FindFontFile() is { } file ? Rasterize(file) : null));

    private static int _foundTaken;

    /// <summary>Starts looking for the font file and rasterizing it off the main thread, so that only the upload is left when the renderer loads the font.</summary>
    public static void StartFinding() => _ = Found.Value;

    public static string? FindFontFile()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
        if (File.Exists(beside))
        {
            return beside;
        }

        var matched = FontConfigMatch("DejaVu Sans");
        if (matched is not null && File.Exists(matched) && matched.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
        {
            return matched;
        }

        return KnownPaths.FirstOrDefault(File.Exists);
    }

    public static unsafe Font Load(out bool trueType)
    {
        // The glyphs rasterized ahead belong to the first font loaded, which frees them; a later one has its own.
        var atlas = Interlocked.Exchange(ref _foundTaken, 1) == 0
            ? Found.Value.GetAwaiter().GetResult()
            : FindFontFile() is { } file ? Rasterize(file) : null;
        if (atlas is not null)
        {
            trueType = true;
            return new Font
            {
                BaseSize = AtlasSize,
                GlyphCount = atlas.GlyphCount,
                GlyphPadding = GlyphPadding,
                Texture = Mipmaps.Load(atlas.Chain, atlas.Width, atlas.Height, atlas.Format),
                Recs = (Rectangle*)atlas.Recs,
                Glyphs = (GlyphInfo*)atlas.Glyphs,
            };
        }

        trueType = false;
        return Raylib.GetFontDefault();
    }

    /// <summary>
    /// The glyphs of the font file, packed into an atlas with its mipmap chain (so that small text stays smooth), as
    /// the library's loader packs them; null when the file is not a font the library reads.
    /// </summary>
    private static unsafe Atlas? Rasterize(string file)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* codepoints = Codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, AtlasSize, codepoints, Codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, AtlasSize, GlyphPadding, 0);
        try
        {
            // The glyphs keep their own pictures cut from the atlas, as the library's loader leaves them.
            for (var i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(image, recs[i]);
            }

            var channels = Mipmaps.Channels(image.Format);
            var chain = Mipmaps.Chain(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels), image.Width, image.Height, channels);
            return new Atlas((nint)glyphs, (nint)recs, Codepoints.Length, chain, image.Width, image.Height, image.Format);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string? FontConfigMatch(string family)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", family])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null)
            {
                return null;
            }

            var output = p.StandardOutput.ReadToEnd().Trim();
            return p.WaitForExit(2000) && p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A rasterized font: the library's glyphs and rectangles (freed with the font) and the atlas's texels with their mipmaps.</summary>
    private sealed record Atlas(nint Glyphs, nint Recs, int GlyphCount, byte[] Chain, int Width, int Height, PixelFormat Format);
}

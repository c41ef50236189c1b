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

    // The search may start a fontconfig process, which takes as long as loading the font itself.
    private static readonly Lazy<Task<string?>> Found = new(() => Task.Run(FindFontFile));

    /// <summary>Starts looking for the font file off the main thread, so that it is known when the renderer loads the font.</summary>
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

    public static Font Load(out bool trueType)
    {
        var file = Found.Value.GetAwaiter().GetResult();
        if (file is not null)
        {
            var font = Raylib.LoadFontEx(file, AtlasSize, Codepoints, Codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                font.Texture = WithMipmaps(font.Texture);
                trueType = true;
                return font;
            }
        }

        trueType = false;
        return Raylib.GetFontDefault();
    }

    /// <summary>The atlas again with a mipmap chain made on the CPU, so that small text stays smooth; the original is unloaded.</summary>
    private static unsafe Texture2D WithMipmaps(Texture2D atlas)
    {
        var image = Raylib.LoadImageFromTexture(atlas);
        try
        {
            var channels = Mipmaps.Channels(image.Format);
            var chain = Mipmaps.Chain(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels), image.Width, image.Height, channels);
            var texture = Mipmaps.Load(chain, image.Width, image.Height, image.Format);
            Raylib.UnloadTexture(atlas);
            return texture;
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
}

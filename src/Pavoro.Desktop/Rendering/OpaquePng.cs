using Raylib_cs;

namespace Pavoro.Desktop.Rendering;

/// <summary>PNG files without an alpha channel: a picture of the screen must look the same on any background.</summary>
internal static class OpaquePng
{
    /// <summary>Drops the image's alpha and writes it; false when the file could not be written.</summary>
    public static bool Export(ref Image image, string path)
    {
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        return Raylib.ExportImage(image, path);
    }
}

using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using StbImageSharp;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>Reading and comparing the pixels of pictures the window saved and of headless render targets.</summary>
internal static class Pictures
{
    public static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    /// <summary>A pixel of the saved picture, counted from the bottom row as the engine does.</summary>
    public static Color Pixel(ImageResult image, int x, int y)
    {
        var i = (((image.Height - 1 - y) * image.Width) + x) * 4;
        return new Color(image.Data[i] / 255f, image.Data[i + 1] / 255f, image.Data[i + 2] / 255f, 1f);
    }

    public static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) <= 0.1f && MathF.Abs(a.G - b.G) <= 0.1f && MathF.Abs(a.B - b.B) <= 0.1f;

    public static void AssertNear(Color expected, Color actual, string where) =>
        Assert.True(Near(expected, actual), $"{where}: expected {expected}, got {actual}");

    /// <summary>How many pixels differ between a saved picture and a render target of the same size.</summary>
    public static int Differing(ImageResult window, RenderTexture headless)
    {
        var differing = 0;
        for (var y = 0; y < window.Height; y++)
        {
            for (var x = 0; x < window.Width; x++)
            {
                if (!Near(headless.GetPixel(x, y), Pixel(window, x, y)))
                {
                    differing++;
                }
            }
        }

        return differing;
    }
}

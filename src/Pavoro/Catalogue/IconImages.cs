using Pavoro.Engine.Rendering;
using StbImageSharp;

namespace Pavoro.Catalogue;

/// <summary>Reads icon pictures (PNG and the other formats the decoder knows) into textures.</summary>
public static class IconImages
{
    /// <exception cref="InvalidDataException">The bytes are not a picture.</exception>
    public static Texture2D Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"{name} is not a picture: {e.Message}", e);
        }

        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        var row = image.Width * 4;
        for (var y = 0; y < image.Height; y++)
        {
            // Decoded rows run from the top; textures keep row 0 at the bottom.
            Array.Copy(image.Data, (image.Height - 1 - y) * row, texture.Pixels, y * row, row);
        }

        texture.MarkChanged();
        return texture;
    }
}

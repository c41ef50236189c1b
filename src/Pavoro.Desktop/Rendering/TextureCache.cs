using Raylib_cs;
using EngineTexture = Pavoro.Engine.Rendering.Texture2D;

namespace Pavoro.Desktop.Rendering;

/// <summary>GPU copies of engine textures, uploaded again when a texture's version changes.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly GpuCache<EngineTexture, Texture2D> _textures = new(static t => t.Version, Upload, Raylib.UnloadTexture);

    public Texture2D Get(EngineTexture texture) => _textures.Get(texture);

    public void Dispose() => _textures.Dispose();

    private static Texture2D Upload(EngineTexture texture)
    {
        // Engine rows start at the bottom, GL uploads from raylib start at the top.
        var w = texture.Width;
        var h = texture.Height;
        var row = w * 4;
        var chain = new byte[Mipmaps.ChainLength(w, h, 4)];
        for (var y = 0; y < h; y++)
        {
            Buffer.BlockCopy(texture.Pixels, y * row, chain, (h - 1 - y) * row, row);
        }

        // Mipmaps, so that textures drawn small or at a slant average out instead of flickering.
        Mipmaps.FillLevels(chain, w, h, 4);
        var gpu = Mipmaps.Load(chain, w, h, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }
}

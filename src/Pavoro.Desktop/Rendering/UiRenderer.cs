using Pavoro.Engine;
using Pavoro.Engine.UI;
using Raylib_cs;
using EngineColor = Pavoro.Engine.Color;
using EngineMaterial = Pavoro.Engine.Rendering.Material;
using Image = Pavoro.Engine.UI.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Pavoro.Desktop.Rendering;

/// <summary>
/// The UI toolkit in screen space: each root canvas's graphics back to front, in their draw colour (tint, opacity
/// groups), clipped to their masks; a graphic with a material of the app's own shader is its rectangle drawn by
/// that program. Engine screen space has y up; the phone target has y down.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly List<Graphic> _graphics = [];
    private readonly TextureCache _textures;
    private readonly ShaderLibrary _shaders;

    /// <param name="shaders">UI programs (<see cref="ShaderLibrary.ForUi"/>); the renderer disposes them.</param>
    public UiRenderer(TextureCache textures, ShaderLibrary shaders)
    {
        _textures = textures;
        _shaders = shaders;
    }

    /// <summary>GL's one white texel; asked for each time, as it exists only once a window is open.</summary>
    private static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public void Draw(Scene scene, Font font, int height)
    {
        foreach (var canvas in scene.EventSystem.Canvases)
        {
            _graphics.Clear();
            canvas.CollectGraphics(_graphics);
            foreach (var g in _graphics)
            {
                var clipped = g.ClipRect is { } clip;
                if (clipped)
                {
                    var c = g.ClipRect!.Value;
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(height - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }

                var r = g.ScreenRect;
                var dest = new Rectangle(r.X, height - r.YMax, r.Width, r.Height);
                var color = ToRaylib(g.DrawColor);
                var turned = Turned(g.RectTransform, height);
                if (g.Material is { Shader.IsBuiltIn: false } material && _shaders.Get(material.Shader.Name) is { } program)
                {
                    DrawShaded(program, material, turned, color);
                }
                else
                {
                    DrawPlain(g, font, dest, turned, color);
                }

                if (clipped)
                {
                    Raylib.EndScissorMode();
                }
            }
        }
    }

    public void Dispose() => _shaders.Dispose();

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The rectangle at its pivot with its own size, the pivot as origin and its turn, in y-down pixels.</summary>
    private static (Rectangle Dest, Vector2 Origin, float Rotation) Turned(RectTransform rt, int height)
    {
        var size = rt.ScreenSize;
        var pivot = rt.ScreenPosition;
        var origin = new Vector2(rt.Pivot.X * size.X, (1f - rt.Pivot.Y) * size.Y);
        // Counter-clockwise with y up is clockwise-negative with y down.
        return (new Rectangle(pivot.X, height - pivot.Y, size.X, size.Y), origin, -rt.ScreenAngle);
    }

    private void DrawPlain(Graphic g, Font font, Rectangle dest, (Rectangle Dest, Vector2 Origin, float Rotation) turned, Raylib_cs.Color color)
    {
        switch (g)
        {
            case Label label:
                DrawLabel(label, font, dest, color);
                break;
            case RawImage raw:
                DrawRawImage(raw, turned, color);
                break;
            case Image image:
                DrawImage(image, turned, color);
                break;
            default:
                break;
        }
    }

    /// <summary>The rectangle through the program, texture coordinates from (0, 0) at its bottom-left corner to (1, 1).</summary>
    private static void DrawShaded(ShaderLibrary.Program program, EngineMaterial material, (Rectangle Dest, Vector2 Origin, float Rotation) at, Raylib_cs.Color color)
    {
        Raylib.BeginShaderMode(program.Shader);
        program.SetUniforms(material);
        // A negative source height flips the texel, so that v runs up the rectangle as engine screen space does.
        Raylib.DrawTexturePro(White, new Rectangle(0, 0, 1, -1), at.Dest, at.Origin, at.Rotation, color);
        Raylib.EndShaderMode();
    }

    private void DrawImage(Image image, (Rectangle Dest, Vector2 Origin, float Rotation) at, Raylib_cs.Color color)
    {
        if (image.Sprite?.Texture is { } texture)
        {
            var gpu = _textures.Get(texture);
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), at.Dest, at.Origin, at.Rotation, color);
        }
        else
        {
            Raylib.DrawRectanglePro(at.Dest, at.Origin, at.Rotation, color);
        }
    }

    private void DrawRawImage(RawImage raw, (Rectangle Dest, Vector2 Origin, float Rotation) at, Raylib_cs.Color color)
    {
        if (raw.Texture is not { } texture)
        {
            Raylib.DrawRectanglePro(at.Dest, at.Origin, at.Rotation, color);
            return;
        }

        var gpu = _textures.Get(texture);
        var uv = raw.UVRect;
        // The window is in texture coordinates with v up; raylib's source rectangle counts rows from the top.
        var source = new Rectangle(uv.X * gpu.Width, (1f - uv.Y - uv.Height) * gpu.Height, uv.Width * gpu.Width, uv.Height * gpu.Height);
        Raylib.DrawTexturePro(gpu, source, at.Dest, at.Origin, at.Rotation, color);
    }

    private static void DrawLabel(Label label, Font font, Rectangle dest, Raylib_cs.Color color)
    {
        if (label.Text.Length == 0)
        {
            return;
        }

        var size = label.ScreenFontSize;
        var align = label.Alignment switch
        {
            TextAlignment.TopLeft => new Vector2(0, 0),
            TextAlignment.Top => new Vector2(0.5f, 0),
            TextAlignment.TopRight => new Vector2(1, 0),
            TextAlignment.Left => new Vector2(0, 0.5f),
            TextAlignment.Center => new Vector2(0.5f, 0.5f),
            TextAlignment.Right => new Vector2(1, 0.5f),
            TextAlignment.BottomLeft => new Vector2(0, 1),
            TextAlignment.Bottom => new Vector2(0.5f, 1),
            _ => new Vector2(1, 1),
        };
        TextPainter.DrawInBox(font, label.Text, dest, size, color, align, label.WordWrap);
    }
}

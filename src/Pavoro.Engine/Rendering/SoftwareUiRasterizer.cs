using Pavoro.Engine.UI;

namespace Pavoro.Engine.Rendering;

/// <summary>
/// Draws a scene's screen-space UI on the CPU over what a target already holds: each root canvas's graphics back to
/// front in their draw colour, clipped to their masks and following their turn; images with their sprite, raw images
/// through their texture window, and graphics with a material through the software shader of its name. Labels are
/// not drawn, as there is no font here. Pixel centres are sampled, as a GPU does.
/// </summary>
internal sealed class SoftwareUiRasterizer
{
    private readonly SoftwareRenderHost _host;
    private readonly RenderTexture _target;
    private readonly byte[] _color;
    private readonly List<Graphic> _graphics = [];
    private Vector2 _pixelsPerUnit;

    public SoftwareUiRasterizer(SoftwareRenderHost host, RenderTexture target)
    {
        _host = host;
        _target = target;
        _color = target.Buffer;
    }

    public void Draw(Scene scene)
    {
        var screen = scene.Input.ScreenSize;
        // A target of another size than the screen gets the screen scaled to it.
        _pixelsPerUnit = new Vector2(
            screen.X > 0f ? _target.Width / screen.X : 1f,
            screen.Y > 0f ? _target.Height / screen.Y : 1f);
        foreach (var canvas in scene.EventSystem.Canvases)
        {
            _graphics.Clear();
            canvas.CollectGraphics(_graphics);
            foreach (var g in _graphics)
            {
                DrawGraphic(g, scene.Log);
            }
        }
    }

    private void DrawGraphic(Graphic g, Logger log)
    {
        if (_host.ShaderFor(g.Material, log) is { } shader)
        {
            try
            {
                Fill(g, shader);
                return;
            }
            catch (Exception e)
            {
                // The plain graphic is drawn over whatever it left.
                _host.ReportFailure(g.Material!.Shader.Name, e, log);
            }
        }

        if (g is not Label)
        {
            Fill(g, null);
        }
    }

    private void Fill(Graphic g, SoftwareShader? shader)
    {
        var rt = g.RectTransform;
        var bounds = g.ScreenRect;
        var clip = g.ClipRect;
        if (clip is { } c)
        {
            bounds = bounds.Intersect(c);
        }

        var local = rt.Rect;
        if (local.Width <= 0f || local.Height <= 0f || !Matrix4x4.Invert(rt.Transform.LocalToWorldMatrix, out var toLocal))
        {
            return;
        }

        var z = rt.Transform.Position.Z;
        var x0 = Math.Max(0, (int)MathF.Floor(bounds.X * _pixelsPerUnit.X));
        var x1 = Math.Min(_target.Width, (int)MathF.Ceiling(bounds.XMax * _pixelsPerUnit.X));
        var y0 = Math.Max(0, (int)MathF.Floor(bounds.Y * _pixelsPerUnit.Y));
        var y1 = Math.Min(_target.Height, (int)MathF.Ceiling(bounds.YMax * _pixelsPerUnit.Y));
        var draw = g.DrawColor;
        var size = rt.ScreenSize;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var screen = new Vector2((x + 0.5f) / _pixelsPerUnit.X, (y + 0.5f) / _pixelsPerUnit.Y);
                if (clip is { } r && !r.Contains(screen))
                {
                    continue;
                }

                var p = Vector3.Transform(new Vector3(screen, z), toLocal);
                var uv = new Vector2((p.X - local.X) / local.Width, (p.Y - local.Y) / local.Height);
                if (uv.X < 0f || uv.X >= 1f || uv.Y < 0f || uv.Y >= 1f)
                {
                    continue;
                }

                var color = shader is null ? Plain(g, uv, draw) : shader(new ShaderPixel(uv, draw, g.Material!, size));
                PixelBlend.Over(_color, ((y * _target.Width) + x) * 4, color);
            }
        }
    }

    private static Color Plain(Graphic g, Vector2 uv, Color draw)
    {
        var texel = g switch
        {
            Image { Sprite.Texture: { } t } => Sample(t, uv),
            RawImage { Texture: { } t } raw => Sample(t, raw.UVRect.Min + (uv * raw.UVRect.Size)),
            _ => Color.White,
        };
        return new Color(texel.R * draw.R, texel.G * draw.G, texel.B * draw.B, texel.A * draw.A);
    }

    /// <summary>The nearest texel; outside 0–1 the texture repeats or clamps as it says.</summary>
    private static Color Sample(Texture2D texture, Vector2 uv)
    {
        if (texture.Repeat)
        {
            uv -= new Vector2(MathF.Floor(uv.X), MathF.Floor(uv.Y));
        }

        var x = Math.Clamp((int)(uv.X * texture.Width), 0, texture.Width - 1);
        var y = Math.Clamp((int)(uv.Y * texture.Height), 0, texture.Height - 1);
        return texture.GetPixel(x, y);
    }
}

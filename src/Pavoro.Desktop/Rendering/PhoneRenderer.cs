using Pavoro.Engine.Rendering;
using Pavoro.Hosting;
using Raylib_cs;
using EngineRenderTexture = Pavoro.Engine.Rendering.RenderTexture;
using Texture2D = Raylib_cs.Texture2D;

namespace Pavoro.Desktop.Rendering;

/// <summary>
/// Draws the phone screen of a session into an off-screen target: the camera view, the reticle, the screen-space
/// UI and the phone's dialogs. It is also the scene's render host: cameras with a target draw through it.
/// </summary>
internal sealed class PhoneRenderer : IScreenCapture, IRenderHost, IDisposable
{
    private readonly AppSession _session;
    private readonly bool _drawOnSave;
    private bool _quickPicture;
    private readonly TextureCache _textures = new();
    private readonly UiRenderer _ui;
    private readonly SceneView _view;
    private readonly Dictionary<(int Width, int Height), RenderTexture2D> _cameraTargets = [];
    private RenderTexture2D _target;
    private Font _font;
    private bool _disposed;

    /// <param name="drawOnSave">Off-screen use: draw the scene when a picture is asked for.</param>
    /// <param name="quickFirstPicture">
    /// The first picture does not wait for the check that instanced draws arrive (its objects are drawn one by one,
    /// which looks the same); the check comes before the next. For a window, whose first frame the user waits for.
    /// </param>
    public PhoneRenderer(AppSession session, bool drawOnSave, bool quickFirstPicture = false)
    {
        _session = session;
        _drawOnSave = drawOnSave;
        _quickPicture = quickFirstPicture;
        Width = session.Scene.Input.ScreenWidth;
        Height = session.Scene.Input.ScreenHeight;
        _target = Raylib.LoadRenderTexture(Width, Height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _view = new SceneView(session, _textures);
        Dialogs = new PhoneDialogs(session.Phone);
        _ui = new UiRenderer(_textures, ShaderLibrary.ForUi(ShaderLibrary.AppFolder, session.Log));
        _font = FontLibrary.Load(out var trueType);
        HasTrueTypeFont = trueType;
        if (!trueType)
        {
            session.Log.LogWarning("No TrueType font found; text uses raylib's built-in font.");
        }

        // On every scene of the run, also those loaded later.
        session.RegisterHostService<IRenderHost>(this);
    }

    public int Width { get; }

    public int Height { get; }

    public bool HasTrueTypeFont { get; }

    public Font Font => _font;

    public Texture2D Texture => _target.Texture;

    public PhoneDialogs Dialogs { get; }

    public SceneView View => _view;

    /// <summary>
    /// Draws the current frame of the scene into the phone target. Translucent fills leave its alpha below one in
    /// places; colours never depend on it, so <see cref="Present"/> and pictures drop it rather than fill it in again.
    /// </summary>
    public void Draw()
    {
        if (_quickPicture)
        {
            _quickPicture = false;
        }
        else
        {
            _view.CheckInstancing();
        }

        Raylib.BeginTextureMode(_target);
        try
        {
            Raylib.ClearBackground(SceneView.Horizon);
            _view.Draw(_view.MainView(), Width, Height);
            DrawReticle();
            _ui.Draw(_session.Scene, _font, Height);
            Dialogs.Draw(_font, Width, Height);
        }
        finally
        {
            Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// Draws the phone target into <paramref name="destination"/> of the current target, colours as they are: without
    /// blending, so that the phone screen looks the same on any background.
    /// </summary>
    public void Present(Rectangle destination)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height), destination, Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A camera's picture without the screen's UI, left in the engine target for read-back.</summary>
    public void Render(Camera camera, EngineRenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        var size = (target.Width, target.Height);
        if (!_cameraTargets.TryGetValue(size, out var rt))
        {
            rt = Raylib.LoadRenderTexture(target.Width, target.Height);
            _cameraTargets[size] = rt;
        }

        _view.CheckInstancing();
        Raylib.BeginTextureMode(rt);
        try
        {
            Raylib.ClearBackground(SceneView.Horizon);
            _view.Draw(_view.ViewOf(camera), target.Width, target.Height);
            MakeOpaque(target.Width, target.Height);
        }
        finally
        {
            Raylib.EndTextureMode();
        }
        var image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            unsafe
            {
                // GL keeps the bottom row first, as the engine's targets do.
                target.SetPixels(new ReadOnlySpan<byte>(image.Data, target.Width * target.Height * 4));
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void SavePng(string path)
    {
        if (_drawOnSave)
        {
            Draw();
        }

        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            // Render targets are stored bottom row first.
            Raylib.ImageFlipVertical(ref image);
            if (!OpaquePng.Export(ref image, full))
            {
                throw new IOException($"The PNG could not be written to {full}.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _view.Dispose();
        _ui.Dispose();
        _textures.Dispose();
        foreach (var rt in _cameraTargets.Values)
        {
            Raylib.UnloadRenderTexture(rt);
        }

        Raylib.UnloadRenderTexture(_target);
        if (HasTrueTypeFont)
        {
            Raylib.UnloadFont(_font);
        }
    }

    /// <summary>
    /// Sets the target's alpha to one everywhere: translucent fills blend their alpha into it too, and a camera's
    /// picture goes back to the engine with its alpha.
    /// </summary>
    private static void MakeOpaque(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, true);
        Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
    }

    private void DrawReticle()
    {
        var c = new Vector2(Width / 2f, Height / 2f);
        Raylib.DrawRing(c, 17, 23, 0, 360, 48, new Raylib_cs.Color(0, 0, 0, 110));
        Raylib.DrawRing(c, 18, 22, 0, 360, 48, Raylib_cs.Color.White);
        Raylib.DrawCircleV(c, 4, Raylib_cs.Color.White);
    }
}

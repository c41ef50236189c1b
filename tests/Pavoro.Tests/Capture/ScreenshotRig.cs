using Pavoro.Capture;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;
using Pavoro.TestSupport;
using StbImageSharp;

namespace Pavoro.Tests.Capture;

/// <summary>
/// A tiny AR view on a manual clock: a camera with a <see cref="ScreenshotHandler"/> looking at a red cube, and a
/// canvas of controls with one bright green image over the cube's middle. Its render host draws the controls into
/// every camera picture, as a phone's screen would, so a picture shows them unless they are hidden.
/// </summary>
internal sealed class ScreenshotRig : IDisposable
{
    public const int ScreenWidth = 48;
    public const int ScreenHeight = 32;

    public static readonly Color Sky = new(0.1f, 0.2f, 0.4f, 1f);
    public static readonly Color ControlColor = new(0f, 1f, 0f, 1f);

    /// <summary>The controls' image, in screen pixels from the lower left.</summary>
    public static readonly (int X, int Y, int Width, int Height) ControlRect = (16, 10, 16, 12);

    private readonly string _folder;

    public ScreenshotRig(int screenWidth = ScreenWidth, int screenHeight = ScreenHeight, IRenderHost? host = null)
    {
        _folder = Path.Combine(Path.GetTempPath(), "pavoro-capture-" + Guid.NewGuid().ToString("N"));
        // The data folder has no separator at its end, as on the phone.
        DataPath = Path.Combine(_folder, "files");
        Directory.CreateDirectory(DataPath);
        var platform = new PlatformServices(TestScene.Device, new HeadlessApplication(DataPath));
        platform.Register<IShareSheet>(Sheet);
        Host = host ?? new ScreenHost(this);
        platform.Register(Host);
        Runner = TestScene.Runner(new Logger(Logs), platform: platform);
        Scene.Input.ScreenWidth = screenWidth;
        Scene.Input.ScreenHeight = screenHeight;

        Cube = Scene.CreateNode("cube");
        Cube.Transform.Position = new Vector3(0f, 0f, 5f);
        Cube.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube(new Vector3(3f));
        CubeRenderer = Cube.AddComponent<MeshRenderer>();
        CubeRenderer.SharedMaterial = new Material(Shader.Standard) { Color = Color.Red };

        Controls = Scene.CreateNode("UI");
        Controls.AddComponent<Canvas>();
        var image = Scene.CreateNode("shareButton", Controls);
        var rt = image.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(ControlRect.Width, ControlRect.Height) * (screenWidth / (float)ScreenWidth);
        rt.AnchoredPosition = new Vector2(ControlRect.X, ControlRect.Y) * (screenWidth / (float)ScreenWidth);
        image.AddComponent<Image>().Color = ControlColor;

        CameraNode = Scene.CreateNode("AR Camera");
        Camera = CameraNode.AddComponent<Camera>();
        Camera.ClearColor = Sky;
        Camera.IsMain = true;
        Handler = CameraNode.AddComponent<ScreenshotHandler>(h => h.UI = Controls);
        Runner.Step();
    }

    public CapturingLogHandler Logs { get; } = new();

    public RecordingShareSheet Sheet { get; } = new();

    public IRenderHost Host { get; }

    public SceneRunner Runner { get; }

    public Scene Scene => Runner.Scene;

    public string DataPath { get; }

    public string ScreenshotPath => Path.Combine(DataPath, "Screenshot.png");

    public Node Cube { get; }

    public MeshRenderer CubeRenderer { get; }

    public Node Controls { get; }

    public Node CameraNode { get; }

    public Camera Camera { get; }

    public ScreenshotHandler Handler { get; }

    /// <summary>Pictures the camera drew: frame, size, and whether the controls were shown.</summary>
    public List<(long Frame, int Width, int Height, bool ControlsShown)> Renders { get; } = [];

    /// <summary>What the screen shows now, controls included, RGBA rows from the bottom.</summary>
    public byte[] ScreenFrame()
    {
        var target = new RenderTexture(Scene.Input.ScreenWidth, Scene.Input.ScreenHeight, 16);
        Host.Render(Camera, target);
        return target.Pixels.ToArray();
    }

    /// <summary>The screenshot file as RGBA rows from the bottom, like the engine's targets.</summary>
    public (int Width, int Height, byte[] Pixels) ReadScreenshot()
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(ScreenshotPath), ColorComponents.RedGreenBlueAlpha);
        var rowBytes = image.Width * 4;
        var rows = new byte[image.Data.Length];
        for (var y = 0; y < image.Height; y++)
        {
            image.Data.AsSpan(y * rowBytes, rowBytes).CopyTo(rows.AsSpan((image.Height - 1 - y) * rowBytes, rowBytes));
        }

        return (image.Width, image.Height, rows);
    }

    public static int CountOf(byte[] rgba, Color color)
    {
        var (r, g, b) = ((byte)(color.R * 255f), (byte)(color.G * 255f), (byte)(color.B * 255f));
        var count = 0;
        for (var i = 0; i < rgba.Length; i += 4)
        {
            if (rgba[i] == r && rgba[i + 1] == g && rgba[i + 2] == b)
            {
                count++;
            }
        }

        return count;
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>Draws a camera's view with the screen's controls over it.</summary>
    private sealed class ScreenHost(ScreenshotRig rig) : IRenderHost
    {
        private readonly SoftwareRenderHost _software = new();

        public void Render(Camera camera, RenderTexture target)
        {
            _software.Render(camera, target);
            _software.RenderUi(rig.Scene, target);
            rig.Renders.Add((rig.Scene.Time.FrameCount, target.Width, target.Height, rig.Controls.ActiveInHierarchy));
        }
    }
}

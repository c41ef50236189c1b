using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.Tasks;

namespace Pavoro.Capture;

/// <summary>
/// Takes a picture of the AR view without the on-screen controls: the controls are hidden, the camera on this node
/// draws one frame into an off-screen target, and that frame is written as a PNG to <see cref="GetScreenshotPath"/>
/// and, on request, handed to the phone's share sheet. Sits on the AR camera's node.
/// </summary>
public sealed class ScreenshotHandler : Component
{
    public const string FileName = "Screenshot.png";

    private const int DepthBufferBits = 16;

    /// <summary>The registered handler; every handler registers itself at creation, the last one wins.</summary>
    public static ScreenshotHandler? instance;

    /// <summary>The camera on this handler's node, looked up at creation.</summary>
    [RunTime]
    public Camera? screenshotCamera;

    /// <summary>The root of the on-screen controls, hidden while a picture is taken.</summary>
    public Node? UI;

    private bool _capturing;
    private RenderTexture? _target;

    /// <summary>True from an accepted request until its picture is written (or has failed) and the controls are back.</summary>
    public bool IsCapturing => _capturing;

    /// <summary>Takes a picture of <paramref name="width"/> × <paramref name="height"/> pixels, each clamped to the screen.</summary>
    public void TakeScreenshotStatic(int width, int height) => Request(width, height, share: false);

    /// <summary>As <see cref="TakeScreenshotStatic"/>, then opens the share sheet with the file.</summary>
    public void TakeScreenshotAndShareStatic(int width, int height) => Request(width, height, share: true);

    protected override void Awake()
    {
        instance = this;
        screenshotCamera = Node.GetComponent<Camera>();
        if (screenshotCamera is null)
        {
            Log.LogError($"{nameof(ScreenshotHandler)} on '{Node.Name}' finds no camera on its node; it cannot take pictures.", this);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void Request(int width, int height, bool share)
    {
        var input = Scene?.Input;
        width = Math.Clamp(width, 0, input?.ScreenWidth ?? 0);
        height = Math.Clamp(height, 0, input?.ScreenHeight ?? 0);
        if (width == 0 || height == 0)
        {
            Log.LogWarning($"Screenshot of {width} × {height} pixels refused: a picture needs at least one pixel each way.", this);
            return;
        }

        if (_capturing)
        {
            Log.Log("A screenshot is being taken; this request is ignored.", this);
            return;
        }

        if (!IsAlive(screenshotCamera))
        {
            Log.LogError("Screenshot refused: the handler has no camera.", this);
            return;
        }

        // The task works with this handler's fields and is run by the registered one (of this scene).
        var runner = IsAlive(instance) && ReferenceEquals(instance!.Scene, Scene) ? instance : this;
        if (!runner.Node.ActiveInHierarchy)
        {
            Log.LogWarning($"Screenshot refused: the handler on '{runner.Node.Name}' is not active.", this);
            return;
        }

        _capturing = true;
        runner.StartTask(share ? TakeScreenshotAndShare(width, height) : TakeScreenshot(width, height));
    }

    private IEnumerator<Wait?> TakeScreenshot(int width, int height) => Prepare(width, height, TakeScreenshot);

    private IEnumerator<Wait?> TakeScreenshotAndShare(int width, int height) => Prepare(width, height, TakeScreenshotAndShare);

    private IEnumerator<Wait?> TakeScreenshot() => Capture(share: false);

    private IEnumerator<Wait?> TakeScreenshotAndShare() => Capture(share: true);

    /// <summary>Hides the controls and, once the frame is drawn, points the camera at an off-screen target.</summary>
    private IEnumerator<Wait?> Prepare(int width, int height, Func<IEnumerator<Wait?>> capture)
    {
        var handedOver = false;
        try
        {
            ShowControls(false);
            yield return Wait.EndOfFrame;
            if (!IsAlive(screenshotCamera))
            {
                Log.LogError("Screenshot abandoned: the camera is gone.", this);
                yield break;
            }

            _target = RenderTexture.GetTemporary(width, height, DepthBufferBits);
            screenshotCamera!.TargetTexture = _target;
            StartTask(capture());
            handedOver = true;
        }
        finally
        {
            if (!handedOver)
            {
                EndCapture();
            }
        }
    }

    /// <summary>Once the camera has drawn a frame into its target: writes it, shares it if asked, shows the controls.</summary>
    private IEnumerator<Wait?> Capture(bool share)
    {
        try
        {
            yield return Wait.EndOfFrame;
            if (!SaveRenderTextureToFile())
            {
                yield break;
            }

            var path = GetScreenshotPath();
            if (share)
            {
                Share(path);
            }

            Log.Log("Screenshot saved to: " + path, this);
        }
        finally
        {
            // Whatever failed on the way, the controls come back and the target is given back.
            EndCapture();
        }
    }

    /// <summary>Reads the camera's target back, writes it as an opaque PNG and gives the target back; false when the write failed.</summary>
    private bool SaveRenderTextureToFile()
    {
        var t = _target ?? throw new InvalidOperationException("The camera has no screenshot target.");
        try
        {
            var image = new Texture2D(t.Width, t.Height) { Name = "Screenshot" };
            image.ReadPixels(t, new RectInt(0, 0, t.Width, t.Height), 0, 0);
            MakeOpaque(image);
            var bytes = image.EncodeToPng();
            var path = GetScreenshotPath();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path) is { Length: > 0 } folder ? folder : ".");
                File.WriteAllBytes(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Log.LogError($"Screenshot could not be written to {path}: {e.Message}", this);
                return false;
            }

            return true;
        }
        finally
        {
            ReleaseTarget();
        }
    }

    private string GetScreenshotPath()
    {
        // Joined with a separator: the picture belongs inside the phone's data folder.
        var folder = Scene?.Platform.Application.PersistentDataPath ?? string.Empty;
        return Path.Combine(folder, FileName);
    }

    private void Share(string path)
    {
        if (Scene?.Platform.Get<IShareSheet>() is not { } sheet)
        {
            Log.LogWarning("This device has no share sheet; the screenshot is not shared.", this);
            return;
        }

        // The result may come after this handler is gone, so the log is taken now.
        var log = Log;
        sheet.ShareFile(path, null, (result, app) => log.Log("Share result: " + result + ", selected app: " + app, this));
    }

    private void ShowControls(bool shown)
    {
        if (Node.IsAlive(UI))
        {
            UI!.SetActive(shown);
        }
    }

    private void ReleaseTarget()
    {
        if (_target is not { } t)
        {
            return;
        }

        _target = null;
        if (IsAlive(screenshotCamera) && ReferenceEquals(screenshotCamera!.TargetTexture, t))
        {
            screenshotCamera.TargetTexture = null;
        }

        RenderTexture.ReleaseTemporary(t);
    }

    private void EndCapture()
    {
        try
        {
            ReleaseTarget();
        }
        finally
        {
            ShowControls(true);
            _capturing = false;
        }
    }

    /// <summary>A camera that clears only depth leaves the target's alpha as it was; a picture file is opaque.</summary>
    private static void MakeOpaque(Texture2D image)
    {
        var pixels = image.Pixels;
        for (var i = 3; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
        }

        image.MarkChanged();
    }
}

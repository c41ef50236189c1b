using Pavoro.Capture;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;

namespace Pavoro.Tests.Capture;

[Collection(ScreenshotCollection.Name)]
public sealed class ScreenshotHandlerTests : IDisposable
{
    private const string SavedLine = "Screenshot saved to: ";

    private readonly ScreenshotRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_shared_screenshot_is_the_camera_view_without_the_controls_at_the_data_path()
    {
        var withControls = _rig.ScreenFrame();
        Assert.True(ScreenshotRig.CountOf(withControls, ScreenshotRig.ControlColor) > 100, "the screen frame shows no controls");

        _rig.Handler.TakeScreenshotAndShareStatic(ScreenshotRig.ScreenWidth, ScreenshotRig.ScreenHeight);
        _rig.Runner.Step(2);

        Assert.True(File.Exists(_rig.ScreenshotPath), $"no file at {_rig.ScreenshotPath}");
        var (width, height, pixels) = _rig.ReadScreenshot();
        Assert.Equal((ScreenshotRig.ScreenWidth, ScreenshotRig.ScreenHeight), (width, height));
        Assert.Equal(0, ScreenshotRig.CountOf(pixels, ScreenshotRig.ControlColor));

        // Outside the controls the picture is the screen's; under them it shows the cube they covered.
        var (cx, cy, cw, ch) = ScreenshotRig.ControlRect;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                var under = x >= cx && x < cx + cw && y >= cy && y < cy + ch;
                if (under)
                {
                    Assert.True(pixels[i] > 60 && pixels[i + 1] == 0 && pixels[i + 2] == 0, $"pixel ({x}, {y}) under the controls is not the red cube");
                }
                else
                {
                    Assert.True(withControls.AsSpan(i, 3).SequenceEqual(pixels.AsSpan(i, 3)), $"pixel ({x}, {y}) differs from the screen");
                }

                Assert.Equal(255, pixels[i + 3]);
            }
        }

        var request = Assert.Single(_rig.Sheet.Requests);
        Assert.Equal(_rig.ScreenshotPath, request.Path);
        Assert.Null(request.MimeType);
        Assert.Contains(SavedLine + _rig.ScreenshotPath, _rig.Logs.Texts);
    }

    [Fact]
    public void The_controls_are_hidden_for_the_frame_of_the_request_and_the_one_drawn_off_screen()
    {
        var frames = new List<(bool Shown, int? TargetWidth, bool FileExists)>();
        var requestFrame = -1L;
        var trigger = _rig.Scene.CreateNode("trigger").AddComponent<EveryFrame>();
        trigger.Action = () =>
        {
            if (requestFrame < 0)
            {
                requestFrame = _rig.Scene.Time.FrameCount;
                _rig.Handler.TakeScreenshotAndShareStatic(30, 20);
            }
        };
        File.Delete(_rig.ScreenshotPath);

        for (var i = 0; i < 3; i++)
        {
            _rig.Runner.Step();
            frames.Add((_rig.Controls.ActiveSelf, _rig.Camera.TargetTexture?.Width, File.Exists(_rig.ScreenshotPath)));
        }

        // After frame N the camera draws off screen; after frame N + 1 the file is there and the controls are back.
        Assert.Equal([(false, 30, false), (true, null, true), (true, null, true)], frames);
        var render = Assert.Single(_rig.Renders);
        Assert.Equal((requestFrame + 1, 30, 20, false), render);
        Assert.False(_rig.Handler.IsCapturing);
    }

    [Fact]
    public void The_saved_line_comes_after_the_share_sheet_opens_and_the_result_is_logged_when_it_comes()
    {
        var linesAtShare = -1;
        var sheet = new CallbackSheet(() => linesAtShare = _rig.Logs.Lines.Count);
        _rig.Scene.Platform.Register<IShareSheet>(sheet);

        _rig.Handler.TakeScreenshotAndShareStatic(20, 20);
        _rig.Runner.Step(2);

        var texts = _rig.Logs.Texts.ToList();
        var saved = texts.FindIndex(t => t.StartsWith(SavedLine, StringComparison.Ordinal));
        Assert.Equal(saved, linesAtShare);
        Assert.DoesNotContain(texts, t => t.StartsWith("Share result", StringComparison.Ordinal));

        sheet.Callback!(ShareResult.Shared, "Messages");
        Assert.Equal("Share result: Shared, selected app: Messages", _rig.Logs.Texts.Last());
    }

    [Theory]
    [InlineData(ShareResult.Shared, "Messages", "Share result: Shared, selected app: Messages")]
    [InlineData(ShareResult.NotShared, null, "Share result: NotShared, selected app: ")]
    [InlineData(ShareResult.Unknown, "Mail", "Share result: Unknown, selected app: Mail")]
    public void Share_results_are_only_logged(ShareResult result, string? app, string line)
    {
        _rig.Handler.TakeScreenshotAndShareStatic(20, 20);
        _rig.Runner.Step(2);
        var written = File.GetLastWriteTimeUtc(_rig.ScreenshotPath);

        _rig.Sheet.Answer(result, app);
        _rig.Runner.Step();

        Assert.Equal(line, _rig.Logs.Texts.Last());
        Assert.True(File.Exists(_rig.ScreenshotPath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(_rig.ScreenshotPath));
        Assert.True(_rig.Controls.ActiveSelf);
    }

    [Fact]
    public void Without_sharing_the_file_is_written_and_no_sheet_opens()
    {
        _rig.Handler.TakeScreenshotStatic(20, 10);
        _rig.Runner.Step(2);

        Assert.Equal((20, 10), (_rig.ReadScreenshot().Width, _rig.ReadScreenshot().Height));
        Assert.Empty(_rig.Sheet.Requests);
        Assert.Contains(SavedLine + _rig.ScreenshotPath, _rig.Logs.Texts);
    }

    [Fact]
    public void A_second_picture_replaces_the_first()
    {
        _rig.Handler.TakeScreenshotStatic(40, 30);
        _rig.Runner.Step(2);
        _rig.CubeRenderer.Material.Color = Color.Blue;

        _rig.Handler.TakeScreenshotStatic(24, 16);
        _rig.Runner.Step(2);

        var (width, height, pixels) = _rig.ReadScreenshot();
        Assert.Equal((24, 16), (width, height));
        var centre = (((height / 2) * width) + (width / 2)) * 4;
        Assert.True(pixels[centre] == 0 && pixels[centre + 2] > 60, $"the second picture does not show the blue cube: {pixels[centre]} {pixels[centre + 1]} {pixels[centre + 2]}");
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(_rig.ScreenshotPath)!, "*Screenshot.png"));
    }

    [Fact]
    public void A_data_path_without_a_separator_puts_the_file_inside_that_folder()
    {
        _rig.Handler.TakeScreenshotAndShareStatic(20, 20);
        _rig.Runner.Step(2);

        var expected = Path.Combine(_rig.DataPath, "Screenshot.png");
        Assert.True(File.Exists(expected), $"no file at {expected}");
        Assert.Equal([expected], Directory.GetFiles(Path.GetDirectoryName(_rig.DataPath)!, "*Screenshot.png", SearchOption.AllDirectories));
        Assert.Equal(expected, Assert.Single(_rig.Sheet.Requests).Path);
    }

    [Fact]
    public void Pictures_are_opaque_when_the_camera_clears_only_depth()
    {
        _rig.Camera.ClearFlags = CameraClearFlags.DepthOnly;

        _rig.Handler.TakeScreenshotStatic(30, 20);
        _rig.Runner.Step(2);

        var pixels = _rig.ReadScreenshot().Pixels;
        for (var i = 3; i < pixels.Length; i += 4)
        {
            Assert.Equal(255, pixels[i]);
        }
    }

    [Fact]
    public void The_handler_takes_the_camera_of_its_node_and_the_last_one_made_is_registered()
    {
        Assert.Same(_rig.Camera, _rig.Handler.screenshotCamera);
        Assert.Same(_rig.Handler, ScreenshotHandler.instance);

        var other = _rig.Scene.CreateNode("other camera");
        other.AddComponent<Camera>();
        var second = other.AddComponent<ScreenshotHandler>();
        Assert.Same(second, ScreenshotHandler.instance);

        second.Destroy();
        _rig.Runner.Step();
        Assert.Null(ScreenshotHandler.instance);

        // Without a registered handler a request runs on the handler it was made on.
        _rig.Handler.TakeScreenshotStatic(20, 20);
        _rig.Runner.Step(2);
        Assert.True(File.Exists(_rig.ScreenshotPath));
    }

    /// <summary>Runs an action in every update.</summary>
    private sealed class EveryFrame : Component
    {
        public Action? Action;

        protected override void Update() => Action?.Invoke();
    }

    /// <summary>Notes when it is opened and keeps the callback for the test to answer.</summary>
    private sealed class CallbackSheet(Action opened) : IShareSheet
    {
        public Action<ShareResult, string?>? Callback { get; private set; }

        public void ShareFile(string filePath, string? mimeType, Action<ShareResult, string?>? callback)
        {
            opened();
            Callback = callback;
        }
    }
}

using Pavoro.Engine;
using Pavoro.Engine.Rendering;

namespace Pavoro.Tests.Capture;

/// <summary>Which requests are taken, at which size, and what is left behind when a capture goes wrong.</summary>
[Collection(ScreenshotCollection.Name)]
public sealed class ScreenshotRequestTests
{
    public enum Failure
    {
        WriteRefused,
        RenderThrows,
        CameraNodeHidden,
        CameraDestroyed,
    }

    public static TheoryData<int, int, int, int, int, int> Sizes() => new()
    {
        // Screen, request, picture.
        { 1080, 2340, 5000, 5000, 1080, 2340 },
        { 48, 32, 30, 20, 30, 20 },
        { 48, 32, 49, 7, 48, 7 },
        { 48, 32, 1, 33, 1, 32 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Sizes_are_clamped_to_the_screen(int screenWidth, int screenHeight, int width, int height, int pictureWidth, int pictureHeight)
    {
        using var rig = new ScreenshotRig(screenWidth, screenHeight);

        rig.Handler.TakeScreenshotStatic(width, height);
        rig.Runner.Step(2);

        var picture = rig.ReadScreenshot();
        Assert.Equal((pictureWidth, pictureHeight), (picture.Width, picture.Height));
    }

    [Theory]
    [InlineData(0, 20)]
    [InlineData(30, 0)]
    [InlineData(-5, 20)]
    [InlineData(30, -1)]
    [InlineData(int.MinValue, int.MinValue)]
    public void A_size_with_no_pixels_is_refused_with_a_line_and_changes_nothing(int width, int height)
    {
        using var rig = new ScreenshotRig();

        rig.Handler.TakeScreenshotAndShareStatic(width, height);
        Assert.True(rig.Controls.ActiveSelf, "the controls were hidden for a refused request");
        Assert.False(rig.Handler.IsCapturing);
        rig.Runner.Step(3);

        var line = Assert.Single(rig.Logs.Lines, l => l.Text.Contains("refused", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.False(File.Exists(rig.ScreenshotPath));
        Assert.Empty(rig.Sheet.Requests);
        Assert.Empty(rig.Renders);
        Assert.Null(rig.Camera.TargetTexture);
    }

    [Fact]
    public void A_request_while_one_runs_is_logged_and_ignored()
    {
        using var rig = new ScreenshotRig();

        rig.Handler.TakeScreenshotAndShareStatic(30, 20);
        rig.Handler.TakeScreenshotAndShareStatic(10, 10);
        rig.Runner.Step();
        var target = rig.Camera.TargetTexture;
        rig.Handler.TakeScreenshotStatic(12, 12);
        Assert.Same(target, rig.Camera.TargetTexture);
        rig.Runner.Step(3);

        Assert.Equal(2, rig.Logs.Texts.Count(t => t == "A screenshot is being taken; this request is ignored."));
        Assert.Equal((30, 20), (rig.ReadScreenshot().Width, rig.ReadScreenshot().Height));
        Assert.Single(rig.Sheet.Requests);
        Assert.Single(rig.Renders);
        Assert.True(rig.Controls.ActiveSelf);

        // Once it has ended, the next request is taken.
        rig.Handler.TakeScreenshotStatic(12, 12);
        rig.Runner.Step(2);
        Assert.Equal((12, 12), (rig.ReadScreenshot().Width, rig.ReadScreenshot().Height));
    }

    [Theory]
    [InlineData(Failure.WriteRefused)]
    [InlineData(Failure.RenderThrows)]
    [InlineData(Failure.CameraNodeHidden)]
    [InlineData(Failure.CameraDestroyed)]
    public void Whatever_fails_the_controls_come_back_and_the_target_is_given_back(Failure failure)
    {
        using var rig = new ScreenshotRig(host: failure == Failure.RenderThrows ? new ThrowingHost() : null);
        if (failure == Failure.WriteRefused)
        {
            // A folder where the file should go cannot be replaced by it.
            Directory.CreateDirectory(rig.ScreenshotPath);
        }

        rig.Handler.TakeScreenshotAndShareStatic(30, 20);
        if (failure == Failure.CameraDestroyed)
        {
            rig.Camera.Destroy();
        }

        rig.Runner.Step();
        var target = rig.Camera.TargetTexture;
        if (failure == Failure.CameraNodeHidden)
        {
            rig.CameraNode.SetActive(false);
        }

        rig.Runner.Step(3);

        Assert.True(rig.Controls.ActiveSelf, "the controls stayed hidden");
        Assert.False(rig.Handler.IsCapturing);
        Assert.True(target is null || target.IsReleased, "the render target was not given back");
        Assert.Null(rig.Camera.TargetTexture);
        Assert.False(File.Exists(rig.ScreenshotPath));
        Assert.Empty(rig.Sheet.Requests);
        Assert.DoesNotContain(rig.Logs.Texts, t => t.StartsWith("Screenshot saved to: ", StringComparison.Ordinal));
        switch (failure)
        {
            case Failure.WriteRefused:
                Assert.Contains(rig.Logs.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Screenshot could not be written to " + rig.ScreenshotPath, StringComparison.Ordinal));
                break;
            case Failure.RenderThrows:
                Assert.Contains(rig.Logs.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains(ThrowingHost.Message, StringComparison.Ordinal));
                break;
            case Failure.CameraDestroyed:
                Assert.Contains(rig.Logs.Lines, l => l.Level == LogLevel.Error && l.Text == "Screenshot abandoned: the camera is gone.");
                break;
        }
    }

    [Theory]
    [InlineData(Failure.WriteRefused)]
    [InlineData(Failure.CameraNodeHidden)]
    public void After_a_failure_the_next_request_is_taken(Failure failure)
    {
        using var rig = new ScreenshotRig();
        if (failure == Failure.WriteRefused)
        {
            Directory.CreateDirectory(rig.ScreenshotPath);
        }

        rig.Handler.TakeScreenshotAndShareStatic(30, 20);
        rig.Runner.Step();
        if (failure == Failure.CameraNodeHidden)
        {
            rig.CameraNode.SetActive(false);
        }

        rig.Runner.Step(2);
        if (failure == Failure.WriteRefused)
        {
            Directory.Delete(rig.ScreenshotPath);
        }

        rig.CameraNode.SetActive(true);

        rig.Handler.TakeScreenshotAndShareStatic(30, 20);
        rig.Runner.Step(2);

        Assert.True(File.Exists(rig.ScreenshotPath));
        Assert.Equal(rig.ScreenshotPath, Assert.Single(rig.Sheet.Requests).Path);
    }

    private sealed class ThrowingHost : IRenderHost
    {
        public const string Message = "The GPU was lost.";

        public void Render(Camera camera, RenderTexture target) => throw new InvalidOperationException(Message);
    }
}

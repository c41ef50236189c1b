namespace Pavoro.Desktop.Tests.Window;

/// <summary>Mouse clicks in the window, however short: each reaches the phone as a tap.</summary>
public sealed class WindowClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-click").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Clicks_pressed_and_released_between_two_frames_each_answer_a_permission_prompt()
    {
        using var screen = VirtualScreen.Start(1366, 768);
        using var run = AppRun.Start(Path.Combine(_dir, "data"), [], screen.Display);
        Assert.True(run.WaitForOutput("First frame drawn", TimeSpan.FromSeconds(60)), "no frame was drawn: " + run.Report());
        var window = screen.Xdotool("search", "--sync", "--name", "Pavoro").Split('\n')[0];
        screen.Xdotool("windowfocus", "--sync", window);
        var allow = AllowButton(run.Report());

        for (var prompt = 1; prompt <= 3; prompt++)
        {
            // Down and up in one go, with no time between them: far shorter than a frame.
            screen.Xdotool("mousemove", "--window", window, allow.X, allow.Y, "mousedown", "1", "mouseup", "1");
            Assert.True(run.WaitForOutput($"({prompt} of 3)", TimeSpan.FromSeconds(20)), $"click {prompt} was lost: " + run.Report());
        }

        Assert.True(run.WaitForOutput("(build index 1) loaded", TimeSpan.FromSeconds(20)), "the main scene did not open: " + run.Report());
        run.Terminate();
        Assert.Equal(0, run.WaitForExit().ExitCode);
    }

    /// <summary>The middle of the prompt's "Allow" button, in window pixels.</summary>
    private static (string X, string Y) AllowButton(string output)
    {
        var frame = WindowPlacement.Phone(output);
        // The card is centred on the phone screen; "Allow" is its first button.
        var phone = new System.Numerics.Vector2(270, (1170 / 2f) - 190 + 196 + 25);
        return (WindowPlacement.Pixel(frame.X + (phone.X * frame.Scale)), WindowPlacement.Pixel(frame.Y + (phone.Y * frame.Scale)));
    }
}

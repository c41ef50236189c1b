/*
 * Drives the real app on a virtual screen to see when closing its window brings up a question.
 * Start launches it, with a script that places an object if wanted, and each test waits for known
 * output lines before it acts, since the app runs in its own process. Close requests go through
 * WindowManagerClose, and the answers are mouse clicks at positions worked out from the reported
 * window placement.
 */
using Pavoro.Desktop.Hosting;
using Raylib_cs;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>Closing the window over objects that are not saved asks first; nothing else does.</summary>
public sealed class WindowCloseTests : IDisposable
{
    private const string Asked = "The window was asked to close with objects that are not saved; it asks first.";
    /// <summary>
    /// Output text taken as the sign that the script has placed its object, so there is something
    /// unsaved.
    /// </summary>
    private const string Placed = "Creating new Anchor";

    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-close").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Closing_over_a_placed_object_asks_and_keep_editing_keeps_the_window_until_close_anyway()
    {
        using var screen = VirtualScreen.Start(1366, 768);
        using var run = Start(screen, place: true);
        Assert.True(run.WaitForOutput(Placed, TimeSpan.FromSeconds(60)), "nothing was placed: " + run.Report());
        // The search prints one window id per line and the first is used; --sync makes it wait
        // until there is a match.
        var window = screen.Xdotool("search", "--sync", "--name", "Pavoro").Split('\n')[0];
        screen.Xdotool("windowfocus", "--sync", window);
        var (keep, close) = Buttons(run.Report());

        WindowManagerClose.Send(screen.Display, window);
        Assert.True(run.WaitForOutput(Asked, TimeSpan.FromSeconds(20)), "the window did not ask: " + run.Report());
        Click(screen, window, keep);
        Assert.True(run.WaitForOutput("Kept editing; the window stays open.", TimeSpan.FromSeconds(20)), "keep editing was not taken: " + run.Report());
        // Still running, and it asks again at the next close.
        Assert.Contains("running", run.Report(), StringComparison.Ordinal);
        WindowManagerClose.Send(screen.Display, window);
        // The line from the first close is still in the output, so a wait for a single occurrence
        // would succeed at once and prove nothing.
        Assert.True(run.WaitForOutput(Asked, TimeSpan.FromSeconds(20), count: 2), "the second close did not ask: " + run.Report());
        Click(screen, window, close);
        var (code, output, _) = run.WaitForExit();

        Assert.Equal(0, code);
        Assert.Contains(output, l => l.EndsWith("The window closes with objects that are not saved.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first case closes an app without objects through the window manager. The second has an
    /// unsaved object but ends by SIGTERM, which must not ask even then.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_window_with_nothing_unsaved_closes_at_once_and_sigterm_never_asks(bool place, bool sigterm)
    {
        using var screen = VirtualScreen.Start(1366, 768);
        using var run = Start(screen, place);
        // The close has to come after the state under test is reached: the object placed, or the
        // main scene loaded.
        Assert.True(run.WaitForOutput(place ? Placed : "(build index 1) loaded", TimeSpan.FromSeconds(60)), "the run did not get going: " + run.Report());
        var window = screen.Xdotool("search", "--sync", "--name", "Pavoro").Split('\n')[0];

        if (sigterm)
        {
            run.Terminate();
        }
        else
        {
            WindowManagerClose.Send(screen.Display, window);
        }

        var (code, output, _) = run.WaitForExit();
        Assert.Equal(0, code);
        Assert.DoesNotContain(output, l => l.Contains(Asked, StringComparison.Ordinal));
    }

    private AppRun Start(VirtualScreen screen, bool place)
    {
        string[] args = [];
        if (place)
        {
            var script = Path.Combine(_dir, "place.txt");
            // The script ends without a quit command, so the app is still open when the test asks
            // it to close.
            File.WriteAllText(script, "walk 0.5 0 1\nlook 0 0 -5 1\nwait 1\ntap addObjectButton\ntap item-Cube\nwait 1\ntap placeButton\n");
            args = ["--script", script];
        }

        // With the permission answer preset to Grant, no prompt stands in the way of the script's
        // taps.
        return AppRun.Start(Path.Combine(_dir, "data"), args, screen.Display, new Dictionary<string, string?> { ["PAVORO_Simulation__PermissionAnswer"] = "Grant" });
    }

    /// <summary>
    /// Aims at the middle of the button. The --window option makes the coordinates relative to the
    /// window, so the rectangle must be in window pixels, not phone pixels.
    /// </summary>
    private static void Click(VirtualScreen screen, string window, Rectangle button) =>
        screen.Xdotool("mousemove", "--window", window, WindowPlacement.Pixel(button.X + (button.Width / 2)), WindowPlacement.Pixel(button.Y + (button.Height / 2)), "mousedown", "1", "mouseup", "1");

    /// <summary>The question's buttons in window pixels.</summary>
    private static (Rectangle Keep, Rectangle Close) Buttons(string output) => CloseConfirmation.Buttons(WindowPlacement.Phone(output));
}

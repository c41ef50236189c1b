/*
 * Starts the real app on a virtual screen and judges it by its exit code, its output and the files
 * it leaves. One test covers settings that must end the run with code 2, one covers a run made
 * headless by an environment variable, and one covers the order of scene loading and window
 * placement in a normal run. All of them keep the app's data under a temporary directory.
 */
using StbImageSharp;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>
/// On a display the window starts opening before the settings are read. Runs whose settings turn out unusable, or
/// headless through the environment (which the command line does not show), end as they would have without it.
/// </summary>
public sealed class WindowAheadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-ahead").FullName;
    /// <summary>
    /// xUnit makes a new instance for each case, so each one has its own X server and directory.
    /// </summary>
    private readonly VirtualScreen _screen = VirtualScreen.Start(1280, 1024);

    public void Dispose()
    {
        _screen.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("Pavoro: Unknown option '--teleport'. Run with --help for the list.", "--teleport")]
    [InlineData("Pavoro: --record records what is done in the window; it cannot be used with --headless.", "--record", "r.txt", "--sim", "PermissionAnswer=Grant")]
    public void Settings_that_cannot_be_used_end_the_run_with_their_one_line(string message, params string[] args)
    {
        // Only the --record case is headless, and through the environment alone: its arguments
        // hold no --headless, yet the message must still report the clash.
        var environment = new Dictionary<string, string?> { ["PAVORO_Headless"] = args.Contains("--record") ? "true" : null };

        var (code, output, error) = AppRun.Run(Path.Combine(_dir, "data"), args, _screen.Display, environment);

        var report = $"exit {code}\n{string.Join('\n', error)}\n{string.Join('\n', output)}";
        Assert.True(code == 2, report);
        // Other lines on standard error are allowed, but the first with this prefix must be the
        // expected message. The next check rules out GLFW messages and stack trace lines.
        Assert.Equal(message, error.FirstOrDefault(l => l.StartsWith("Pavoro: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(error, l => l.Contains("GLFW", StringComparison.Ordinal) || l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        // The run never started: nothing of it was said.
        Assert.Empty(output);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_made_headless_by_the_environment_runs_headless_and_draws_its_pictures_hidden(bool screenshot)
    {
        var dump = Path.Combine(_dir, "exit.json");
        var shot = Path.Combine(_dir, "s.png");
        // The screenshot option is added only when the case asks for it; the dump is always
        // written.
        string[] args = ["--unpaced", "--frames", "5", "--dump", dump, .. screenshot ? new[] { "--screenshot", shot } : []];

        var (code, output, error) = AppRun.Run(Path.Combine(_dir, "data"), args, _screen.Display, new Dictionary<string, string?> { ["PAVORO_Headless"] = "true" });

        var report = $"exit {code}\n{string.Join('\n', error)}\n{string.Join('\n', output)}";
        Assert.True(code == 0, report);
        Assert.Contains(output, l => l.Contains("Running headless, unpaced", StringComparison.Ordinal));
        // No window was put on the monitor, and no window frame was drawn.
        Assert.DoesNotContain(output, l => l.Contains(" monitor.", StringComparison.Ordinal) || l.Contains("First frame drawn", StringComparison.Ordinal));
        Assert.True(File.Exists(dump), report);
        // Checks both directions: the picture exists when asked for and is absent otherwise.
        Assert.Equal(screenshot, File.Exists(shot));
        if (screenshot)
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            // The picture has the phone's full size. At 1170 pixels it is taller than the 1024 of
            // the virtual screen, so it does not depend on what fits there.
            Assert.Equal((540, 1170), (image.Width, image.Height));
        }
    }

    /// <summary>
    /// With one frame the run ends before a frame of Main is drawn; with three it is drawn.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void The_start_up_frame_runs_while_the_window_opens_and_its_lines_reach_the_log_file(int frames, bool drawn)
    {
        var data = Path.Combine(_dir, "data");

        var (code, output, error) = AppRun.Run(data, ["--unpaced", "--frames", $"{frames}", "--sim", "PermissionAnswer=Grant"], _screen.Display, new Dictionary<string, string?>());

        var lines = output.ToList();
        var report = $"exit {code}\n{string.Join('\n', error)}\n{string.Join('\n', lines)}";
        Assert.True(code == 0, report);
        // The main scene was loaded before the window was put on the monitor; a run of one frame ends there.
        var loaded = lines.FindIndex(l => l.Contains("Scene 'Main' (build index 1) loaded.", StringComparison.Ordinal));
        var placed = lines.FindIndex(l => l.Contains(" monitor.", StringComparison.Ordinal));
        // Without the first condition a missing load line, index -1, would count as coming before
        // the placement.
        Assert.True(loaded >= 0 && loaded < placed, report);
        Assert.Equal(drawn, lines.Any(l => l.Contains("First frame of scene 'Main' drawn", StringComparison.Ordinal)));
        // The log file is read after the run has ended. It must also hold the lines written while
        // the window was still opening.
        var log = File.ReadAllText(Path.Combine(data, "profiles", "default", "files", "pavoro.log"));
        Assert.Contains("Asking for the permissions", log, StringComparison.Ordinal);
        Assert.Contains("Scene 'Main' (build index 1) loaded.", log, StringComparison.Ordinal);
    }
}

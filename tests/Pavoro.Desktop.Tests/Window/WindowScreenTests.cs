using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>The window on screens of known sizes: where it opens, the keys a user presses in it, and SIGTERM ending it.</summary>
public sealed partial class WindowScreenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-screen").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    public void The_window_fits_the_screen_centred_and_sigterm_ends_it_with_the_exit_files(int width, int height)
    {
        using var screen = VirtualScreen.Start(width, height);
        var dump = Path.Combine(_dir, "exit.json");
        var shot = Path.Combine(_dir, "exit.png");
        using var run = AppRun.Start(Path.Combine(_dir, "data"), ["--dump", dump, "--screenshot", shot], screen.Display);
        Assert.True(run.WaitForOutput("First frame drawn", TimeSpan.FromSeconds(60)), "no frame was drawn: " + run.Report());

        run.Terminate();
        var (code, output, error) = run.WaitForExit();

        var report = $"exit {code}: {string.Join('\n', output)}\n{string.Join('\n', error)}";
        Assert.True(code == 0, report);
        var placed = output.Select(l => WindowLine().Match(l)).FirstOrDefault(m => m.Success) ?? throw new Xunit.Sdk.XunitException("no window line: " + report);
        var (w, h, x, y) = (Int(placed, "w"), Int(placed, "h"), Int(placed, "x"), Int(placed, "y"));
        Assert.Equal((width, height), (Int(placed, "mw"), Int(placed, "mh")));
        // Whole on the screen with room for a title bar and a panel, and centred.
        Assert.True(x >= 0 && y >= 0 && x + w <= width && y + h <= height * 0.95, report);
        Assert.InRange(x - ((width - w) / 2), -1, 1);
        Assert.InRange(y - ((height - h) / 2), -1, 1);
        // The phone (540 × 1170) as large as the screen allows, never larger than itself.
        Assert.InRange(h, Math.Min(1170, height * 0.8), height);
        Assert.Contains(output, l => l.Contains("Stopped by SIGTERM.", StringComparison.Ordinal));
        using (var json = JsonDocument.Parse(File.ReadAllText(dump)))
        {
            Assert.True(json.RootElement.GetProperty("frame").GetInt32() > 0);
        }

        var picture = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 1170), (picture.Width, picture.Height));
    }

    [Fact]
    public void F12_saves_the_window_in_the_pictures_folder_and_a_short_tap_turns_the_phone()
    {
        using var screen = VirtualScreen.Start(1366, 768);
        var pictures = Directory.CreateDirectory(Path.Combine(_dir, "Bilder")).FullName;
        var config = Directory.CreateDirectory(Path.Combine(_dir, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{pictures}\"\n");
        var work = Directory.CreateDirectory(Path.Combine(_dir, "work")).FullName;
        var dump = Path.Combine(_dir, "exit.json");
        using var run = AppRun.Start(Path.Combine(_dir, "data"), ["--dump", dump], screen.Display, new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = config }, work);
        Assert.True(run.WaitForOutput("First frame drawn", TimeSpan.FromSeconds(60)), "no frame was drawn: " + run.Report());
        var window = screen.Xdotool("search", "--sync", "--name", "Pavoro").Split('\n')[0];
        screen.Xdotool("windowfocus", "--sync", window);

        // Pressed and released at once, so both reach the window between two of its frames.
        screen.Xdotool("key", "--delay", "0", "Right");
        // Held for several frames, as the window library needs to see it to take its own picture.
        screen.Xdotool("keydown", "F12", "sleep", "0.15", "keyup", "F12");
        Assert.True(run.WaitForOutput("Window screenshot saved to", TimeSpan.FromSeconds(30)), "F12 saved nothing: " + run.Report());
        run.Terminate();
        var (code, output, error) = run.WaitForExit();

        var report = $"exit {code}: {string.Join('\n', output)}\n{string.Join('\n', error)}";
        Assert.True(code == 0, report);
        var saved = Assert.Single(Directory.GetFiles(Path.Combine(pictures, "Pavoro"), "Pavoro-*.png"));
        Assert.Contains(output, l => l.EndsWith("Window screenshot saved to " + saved, StringComparison.Ordinal));
        var picture = ImageResult.FromMemory(File.ReadAllBytes(saved), ColorComponents.RedGreenBlueAlpha);
        Assert.True(picture.Width > 300 && picture.Height > 600, $"{picture.Width} × {picture.Height}");
        // The window library's own F12 picture is not taken.
        Assert.Empty(Directory.GetFiles(work));
        // One frame of turning at 90°/s: a tap shorter than a frame still counts, once.
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.InRange(json.RootElement.GetProperty("device").GetProperty("yaw").GetDouble(), 0.5, 6);
    }

    private static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Window (?<w>\d+) × (?<h>\d+) at (?<x>-?\d+),(?<y>-?\d+) on a (?<mw>\d+) × (?<mh>\d+) monitor\.")]
    private static partial Regex WindowLine();
}

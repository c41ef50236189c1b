/*
 * Runs the app for half a second with a preset permission answer and reads from its output which
 * scene was drawn first. With Grant the start-up scene opens Main before the first frame; with Ask
 * it is itself drawn and Main is not.
 */
namespace Pavoro.Desktop.Tests.Window;

/// <summary>Which scene the window draws first: the start-up scene only when it waits for the user.</summary>
public sealed class StartupFrameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-startup-frame").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("Grant", "Main", "Startup")]
    [InlineData("Ask", "Startup", "Main")]
    public void The_start_up_scene_is_drawn_only_when_it_does_not_give_way_in_its_first_frame(string answer, string drawn, string notDrawn)
    {
        var (code, output, error) = AppProcess.Run(_dir, "--sim", $"PermissionAnswer={answer}", "--seconds", "0.5");

        var report = $"exit {code}: {output} {error}";
        Assert.True(code == 0, report);
        var lines = output.Split('\n');
        // This text is not part of the "First frame of scene '…' drawn" lines, so the two searches
        // find different lines. FindIndex gives -1 for no match, hence the check for zero or more.
        var firstFrame = Array.FindIndex(lines, l => l.Contains("First frame drawn", StringComparison.Ordinal));
        var sceneFrame = Array.FindIndex(lines, l => l.Contains($"First frame of scene '{drawn}' drawn", StringComparison.Ordinal));
        Assert.True(firstFrame >= 0 && sceneFrame > firstFrame, report);
        Assert.DoesNotContain(lines, l => l.Contains($"First frame of scene '{notDrawn}' drawn", StringComparison.Ordinal));
        if (drawn == "Main")
        {
            // The start-up scene still ran and opened the main scene before anything was drawn.
            var loaded = Array.FindIndex(lines, l => l.Contains("Scene 'Main' (build index 1) loaded.", StringComparison.Ordinal));
            Assert.True(loaded >= 0 && loaded < firstFrame, report);
        }
    }
}

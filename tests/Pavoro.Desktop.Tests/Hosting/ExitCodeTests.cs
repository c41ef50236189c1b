using System.Text.Json;
using Pavoro.Desktop.Tests.Window;

namespace Pavoro.Desktop.Tests.Hosting;

/// <summary>
/// How a run of the desktop app ends, from the user's side: the exit code and the first line the app itself writes
/// to the error output ("Pavoro: ..."), for bad input and for runs that fail or are stopped. Every case runs without
/// a display, as on a server; only the cases that need one say so.
/// </summary>
public sealed class ExitCodeTests : IDisposable
{
    private const string Ours = "Pavoro: ";

    // Name -> (arguments, exit code, the app's first error line or null for none, stopped with SIGTERM once running).
    // "{dir}" stands for a fresh folder of the test, "{file}" for a plain file in it; "DISPLAY=..." names a display
    // for the run instead of an argument. The script tap-nowhere.txt walks, then taps a button that is not there.
    private static readonly Dictionary<string, (string[] Args, int Code, string? FirstLine, bool Terminate)> Cases = new()
    {
        ["unknown option"] = (["--teleport"], 2, "Pavoro: Unknown option '--teleport'. Run with --help for the list.", false),
        ["value that is no number"] = (["--frames", "many"], 2, "Pavoro: --frames: 'many' is not a whole number above 0.", false),
        ["value out of range"] = (["--headless", "--sim", "OriginLatitude=91"], 2, "Pavoro: Simulation settings: OriginLatitude 91 is out of range", false),
        ["unknown --sim key"] = (["--headless", "--sim", "Colour=red"], 2, "Pavoro: Simulation settings: 'Colour' is not a setting; the known ones are DataFolder, EnvironmentFile, StartSpot,", false),
        ["--sim value outside its list"] = (["--headless", "--sim", "PermissionAnswer=Maybe"], 2, "Pavoro: Simulation settings: PermissionAnswer: 'Maybe' is not one of Ask, Grant, Deny, DenyAndDontAskAgain.", false),
        ["data folder that is a file"] = (["--headless", "--unpaced", "--frames", "3", "--sim", "DataFolder={file}"], 2, "Pavoro: The data folder '{file}' cannot be used: it is a file, not a folder.", false),
        ["data folder under a file"] = (["--headless", "--unpaced", "--frames", "3", "--sim", "DataFolder={file}/data"], 2, "Pavoro: The data folder '{file}/data' cannot be used:", false),
        ["dump into a directory"] = (["--headless", "--unpaced", "--frames", "3", "--dump", "{dir}"], 1, "Pavoro: the run ended, but {dir} could not be written; see the log.", false),
        ["window without a display"] = ([], 2, "Pavoro: no display for the window (DISPLAY is not set); run with --headless", false),
        ["window on a display that is not there"] = (["DISPLAY=:9876"], 2, "Pavoro: no display for the window (the display ':9876' cannot be opened)", false),
        ["headless screenshot without a display"] = (["--headless", "--unpaced", "--frames", "3", "--screenshot", "{dir}/s.png"], 2, "Pavoro: no display to draw the screenshots on (DISPLAY is not set)", false),
        ["headless run without a display"] = (["--headless", "--unpaced", "--frames", "3", "--dump", "{dir}/exit.json"], 0, null, false),
        ["SIGTERM during a headless run"] = (["--headless", "--dump", "{dir}/exit.json"], 0, null, true),
        ["failed script step"] = (["--headless", "--unpaced", "--script", "{dir}/tap-nowhere.txt", "--dump", "{dir}/exit.json"], 3, "Pavoro: the script failed at line(s) 2; see the log.", false),
    };

    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-exit").FullName;

    public static TheoryData<string> Names() => [.. Cases.Keys];

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [MemberData(nameof(Names))]
    public void Ends_with_its_exit_code_and_first_message(string name)
    {
        var (args, code, firstLine, terminate) = Cases[name];
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        File.WriteAllText(Path.Combine(_dir, "tap-nowhere.txt"), "walk 1 0\ntap button-nowhere\n");
        string Fill(string text) => text.Replace("{dir}", _dir, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal);

        var display = args.FirstOrDefault(a => a.StartsWith("DISPLAY=", StringComparison.Ordinal));
        using var run = AppRun.Start(Path.Combine(_dir, "data"), [.. args.Where(a => a != display).Select(Fill)], display?["DISPLAY=".Length..]);
        if (terminate)
        {
            Assert.True(run.WaitForOutput("Running headless", TimeSpan.FromSeconds(60)), "the headless run did not start: " + run.Report());
            run.Terminate();
        }

        var (exit, output, error) = run.WaitForExit();

        var ours = error.FirstOrDefault(l => l.StartsWith(Ours, StringComparison.Ordinal));
        var report = $"exit {exit}\n--- error:\n{string.Join('\n', error)}\n--- output:\n{string.Join('\n', output.TakeLast(20))}";
        Assert.True(exit == code, $"expected exit {code}, got {report}");
        if (firstLine is null)
        {
            Assert.True(ours is null, $"unexpected message: {report}");
        }
        else
        {
            Assert.True(ours is not null && ours.StartsWith(Fill(firstLine), StringComparison.Ordinal), $"expected a first message starting '{Fill(firstLine)}', got {report}");
            // One line says it: no stack trace, and nothing from the window library.
            Assert.DoesNotContain(error, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("GLFW", StringComparison.Ordinal));
        }

        if (terminate)
        {
            Assert.Contains("Stopped by SIGTERM.", output.LastOrDefault(l => l.Contains("Stopped", StringComparison.Ordinal)) ?? report, StringComparison.Ordinal);
        }

        var dump = Path.Combine(_dir, "exit.json");
        if (code is 0 or 3 && args.Contains("--dump"))
        {
            // Complete: the whole document, written after the last frame.
            using var json = JsonDocument.Parse(File.ReadAllText(dump));
            Assert.True(json.RootElement.GetProperty("frame").GetInt32() >= 1, report);
            Assert.Equal(3, json.RootElement.GetProperty("device").GetProperty("position").GetArrayLength());
        }

        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_window_run_without_a_display_shows_nothing_of_the_run_it_set_up_meanwhile(bool embeddedBackend)
    {
        var dump = Path.Combine(_dir, "exit.json");
        var data = Path.Combine(_dir, "data");
        using var run = AppRun.Start(data, ["--dump", dump, "--sim", "PermissionAnswer=Grant"], environment: new Dictionary<string, string?> { ["PAVORO_EmbeddedBackend"] = embeddedBackend ? "true" : "false" });

        var (exit, output, error) = run.WaitForExit();

        var report = $"exit {exit}\n--- error:\n{string.Join('\n', error)}\n--- output:\n{string.Join('\n', output)}";
        Assert.True(exit == 2, report);
        Assert.True(!output.Any() && error.Count() == 1, report);
        Assert.False(File.Exists(dump), "the run that never started wrote its exit dump: " + report);
        // Nor did it start the local backend, which would have made its store in the data folder.
        Assert.False(Directory.Exists(Path.Combine(data, "backend")), "the run that never started started its backend: " + report);
        // Nor did its first frame run, which would have granted the permissions, nor did it start its log file.
        Assert.False(File.Exists(Path.Combine(data, "profiles", "default", "permissions.json")), "the run that never started ran its first frame: " + report);
        Assert.False(File.Exists(Path.Combine(data, "profiles", "default", "files", "pavoro.log")), "the run that never started wrote its log file: " + report);
    }
}

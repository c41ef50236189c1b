/*
 * Follows a broken template catalogue through three layers: the loader's exception, a session run
 * in this process, and the real app as a child process. Write puts the broken text into the test's
 * folder, and the PAVORO_Catalogue setting leads the session or process to it. The same fault text
 * is expected at each layer, so a change to its wording touches all three tests.
 */
using System.Diagnostics;
using Pavoro.Engine;
using Pavoro.Hosting;

namespace Pavoro.Tests.Hosting;

/// <summary>A template catalogue that cannot be used ends the run with exit code 2 and one line naming the file and the fault.</summary>
public sealed class CatalogueStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-catalogue-start").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Lines and columns count from one. In the first case x follows four spaces, hence column 5;
    /// in the last the text ends after 16 characters, so the fault lies at column 17.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"templates\": [\n    x\n  ]\n}", "line 3, column 5: 'x' is an invalid start of a value.")]
    [InlineData("{\n  \"templates\": {}\n}", "line 2, column 17: The JSON value could not be converted")]
    [InlineData("{ \"templates\": [", "line 1, column 17: Expected depth to be zero at the end of the JSON payload")]
    public void A_corrupt_catalogue_is_named_with_the_line_and_column_of_its_fault(string text, string problem)
    {
        var path = Write(text);

        var e = Assert.Throws<CatalogueException>(() => PrefabCatalogue.Load(path));

        Assert.StartsWith($"{path} cannot be read: {problem}", e.Message, StringComparison.Ordinal);
        // System.Text.Json ends its messages with its own zero-based position, which would
        // contradict the one given at the front.
        Assert.DoesNotContain("LineNumber", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_session_whose_catalogue_is_corrupt_quits_with_2_and_builds_no_main_scene()
    {
        var path = Write("{\n  \"templates\": [\n    x\n  ]\n}");
        var logs = new CapturingLogHandler();
        // The permission is granted up front so that no prompt holds up the start.
        var settings = SettingsLoader.Load(["--sim", "DataFolder=" + _dir, "--sim", "PermissionAnswer=Grant"], _dir, new Dictionary<string, string> { ["PAVORO_Catalogue"] = path });
        using var session = new AppSession(settings, new ManualClock(), new Logger(logs));
        var loop = new AppLoop(session);

        var frames = 0;
        // EndFrame returns false once the run is over. The cap of 600 frames turns a run that
        // never quits into a failure instead of a hang.
        do
        {
            loop.BeginFrame();
            frames++;
        }
        while (loop.EndFrame() && frames < 600);

        Assert.True(frames < 600, "the run did not end");
        Assert.Equal(MainSceneAssets.CatalogueExitCode, session.ExitCode);
        Assert.Equal($"{path} cannot be read: line 3, column 5: 'x' is an invalid start of a value.", session.QuitReason);
        // The main scene holds a SaveOutbox, so finding none shows that it was not built.
        Assert.Empty(session.Scene.FindAll<Pavoro.Backend.SaveOutbox>());
        Assert.DoesNotContain(logs.Lines, l => l.Level is LogLevel.Exception or LogLevel.Error);
    }

    [Fact]
    public async Task The_app_with_a_corrupt_catalogue_exits_2_with_one_line_naming_the_file()
    {
        var path = Write("{\n  \"templates\": [\n    x\n  ]\n}");
        // Uses the dotnet that runs the tests when there is one, otherwise the one on the PATH.
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(dotnet, [PhoneProcess.AppAssembly(), "--headless", "--unpaced", "--frames", "600", "--backend", "http://127.0.0.1:9/api/anchors/", "--sim", "DataFolder=" + _dir, "--sim", "PermissionAnswer=Grant"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["PAVORO_Catalogue"] = path;
        using var process = Process.Start(info)!;
        // Reading of standard output starts before standard error is awaited; a child blocked on a
        // full output pipe would never close the other.
        var output = process.StandardOutput.ReadToEndAsync();
        // The time limit makes a hanging app fail the test.
        var error = await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromMinutes(2));
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        await output;

        Assert.Equal(Program.ExitUsage, process.ExitCode);
        // Single also rules out a stack trace or any further line on standard error.
        Assert.Equal($"Pavoro: {path} cannot be read: line 3, column 5: 'x' is an invalid start of a value.", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    private string Write(string text)
    {
        var path = Path.Combine(_dir, "templates.json");
        File.WriteAllText(path, text);
        return path;
    }
}

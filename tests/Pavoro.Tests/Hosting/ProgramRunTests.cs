using System.Text.Json;

namespace Pavoro.Tests.Hosting;

/// <summary>Whole scripted headless runs through the app's entry point, in process.</summary>
// A run takes over the process-wide log while it lasts: runs never overlap.
[Collection("Program runs")]
public sealed class ProgramRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-program").FullName;
    private int _runs;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("walk 1 0\nturn 90", Program.ExitOk, new int[0])]
    [InlineData("walk 1 0\ntap button-nowhere\nturn 90", Program.ExitScriptFailed, new[] { 2 })]
    [InlineData("walk 1 0\n\nuntil log \"a line nobody writes\" 0.5\nturn 90", Program.ExitScriptFailed, new[] { 3 })]
    [InlineData("until places Tracked 1 0.2\ndump {blocked}/dump.json\nwalk 1 0\nturn 90", Program.ExitScriptFailed, new[] { 1, 2 })]
    public void A_run_goes_on_after_a_failed_step_writes_its_dump_and_exits_with_3(string script, int exitCode, int[] failedLines)
    {
        // A file where a folder should be: nothing can be written below it.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, string.Empty);
        var (code, dump, data) = Run(script.Replace("{blocked}", blocked, StringComparison.Ordinal), "3");

        Assert.Equal(exitCode, code);
        // The steps after the failures ran: the device walked a metre north and turned east.
        var device = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("device");
        Assert.Equal(-7, device.GetProperty("position")[2].GetDouble(), 3);
        Assert.Equal(90, device.GetProperty("yaw").GetDouble(), 2);
        var log = File.ReadAllLines(Path.Combine(data, "profiles", "default", "files", "pavoro.log"));
        Assert.Equal(failedLines, log.Where(l => l.Contains("Script line ", StringComparison.Ordinal) && l.Contains(") failed:", StringComparison.Ordinal))
            .Select(l => int.Parse(l.Split("Script line ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void The_same_script_seed_profile_and_start_give_the_same_dump_twice_in_a_row()
    {
        const string Script = "walk 2 1\nturn 30 -10\norbit 0 0 0 6 120 3\nlook 8 0 12\nwait 0.5";

        var first = Run(Script, "11", "--profile", "walker", "--start", "4,-6,45");
        var second = Run(Script, "11", "--profile", "walker", "--start", "4,-6,45");

        Assert.Equal((Program.ExitOk, Program.ExitOk), (first.Code, second.Code));
        Assert.Equal(File.ReadAllBytes(first.Dump), File.ReadAllBytes(second.Dump));
    }

    /// <summary>One run in a fresh data folder, with a backend that nothing answers at.</summary>
    private (int Code, string Dump, string Data) Run(string script, string seed, params string[] extra)
    {
        var run = ++_runs;
        var data = Path.Combine(_dir, $"data-{run}");
        var scriptFile = Path.Combine(_dir, $"script-{run}.txt");
        var dump = Path.Combine(_dir, $"dump-{run}.json");
        File.WriteAllText(scriptFile, script);
        var code = Program.Run(
            ["--headless", "--unpaced", "--script", scriptFile, "--dump", dump, "--seed", seed, "--backend", "http://127.0.0.1:9/api/anchors/",
             "--sim", "DataFolder=" + data, "--sim", "StartTime=2030-05-06T07:08:09Z", .. extra],
            display: null);
        Assert.True(File.Exists(dump), "no dump was written");
        return (code, dump, data);
    }
}

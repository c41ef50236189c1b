/*
 * Checks that a recording's header holds a command which, loaded again through SettingsLoader,
 * gives the settings the recording was made with. The theory pins the exact command text for given
 * arguments, the next test parses the command back and compares the results, and the last looks
 * for the start time of a late recording.
 */
using Pavoro.Hosting;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Tests.Hosting;

/// <summary>The comment lines a recording starts with give the command line that replays it.</summary>
public sealed class RecordingHeaderTests
{
    private const string Replay = "dotnet run --project src/Pavoro.Desktop -- ";

    [Theory]
    [InlineData(new string[0], "--script /tmp/r.txt --seed 7")]
    [InlineData(new[] { "--profile", "bob", "--start", "12,-14,90" }, "--script /tmp/r.txt --seed 7 --profile bob --start 12,-14,90")]
    // A setting given at its default value changes nothing, so the replay needs it not.
    [InlineData(new[] { "--sim", "StartSpot=Cafe", "--sim", "PermissionAnswer=Ask", "--sim", "HostingSeconds=12" }, "--script /tmp/r.txt --seed 7 --sim HostingSeconds=12 --sim StartSpot=Cafe")]
    [InlineData(new[] { "--backend", "http://127.0.0.1:3100/api/anchors/" }, "--script /tmp/r.txt --seed 7 --backend http://127.0.0.1:3100/api/anchors/")]
    [InlineData(new[] { "--sim", "DataFolder=/tmp/my data" }, "--script /tmp/r.txt --seed 7 --sim 'DataFolder=/tmp/my data'")]
    public void The_header_names_the_seed_and_every_setting_that_differs_from_the_defaults(string[] args, string replay)
    {
        // The third case passes StartSpot before HostingSeconds and expects them the other way
        // round, so the command does not keep the order of the arguments.
        var settings = SettingsLoader.Load(args, Path.GetTempPath(), new Dictionary<string, string>());

        var lines = RecordingHeader.Lines(settings, seed: 7, "/tmp/r.txt", startedAt: 0);

        // Contains compares whole lines here, so the two-space indent counts and an extra option
        // would fail the test.
        Assert.Contains("  " + Replay + replay, lines);
    }

    [Fact]
    public void The_replay_command_gives_back_the_recorded_run_s_settings()
    {
        var settings = SettingsLoader.Load(
            ["--profile", "bob", "--start", "3,-8,45", "--sim", "StartSpot=Cafe", "--backend", "http://127.0.0.1:3100/api/anchors/"],
            Path.GetTempPath(),
            new Dictionary<string, string>());

        var line = RecordingHeader.Lines(settings, seed: 42, "/tmp/r.txt", startedAt: 0).Single(l => l.Contains(Replay, StringComparison.Ordinal));
        // Trim takes off the indent and the range drops the fixed prefix, leaving the app's own
        // arguments. Splitting at spaces works because no value in this test contains one; a
        // quoted value would be cut apart.
        var again = SettingsLoader.Load(line.Trim()[Replay.Length..].Split(' '), Path.GetTempPath(), new Dictionary<string, string>());

        Assert.Equal(("/tmp/r.txt", 42, "bob", settings.Start, settings.Backend), (again.ScriptPath, again.Seed!.Value, again.Profile, again.Start, again.Backend));
        Assert.Equal(settings.Simulation, again.Simulation);
    }

    [Fact]
    public void A_recording_started_later_in_the_run_says_so() =>
        Assert.Contains(
            RecordingHeader.Lines(SettingsLoader.Load([], Path.GetTempPath(), new Dictionary<string, string>()), 1, "r.txt", startedAt: 42.5),
            l => l.Contains("42.5 s", StringComparison.Ordinal));
}

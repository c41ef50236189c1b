/*
 * Drives ScriptParser and ScriptRunner with extreme numbers and with very many short waits.
 * Parsing must throw for the first kind of line, while a motion that overflows as it runs costs
 * just its own step. The running tests stand in for the app's frame loop: they call BeforeFrame
 * with a made-up clock until the runner is finished, then read what reached the fake target and
 * the log.
 */
using Pavoro.Engine;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Tests.Hosting;

/// <summary>Numbers past what the device and the screen can hold are refused at reading, or fail their step when a motion gets there.</summary>
public sealed class ScriptRangeTests
{
    private const double Frame = 1.0 / 60.0;

    private readonly FakeScriptTarget _target = new();
    private readonly CapturingLogHandler _logs = new();

    /// <summary>
    /// A float ends near 3.4e38, so 1e39 does not fit. The last two lines hold numbers that do fit,
    /// but give no duration, and the one worked out from the distance is too long.
    /// </summary>
    [Theory]
    [InlineData("walk 1e39 0", "'1e39' is out of range")]
    [InlineData("turn 1e39", "'1e39' is out of range")]
    [InlineData("touch 1e39 0", "'1e39' is out of range")]
    [InlineData("pinch 270 500 1e39 0.5", "'1e39' is out of range")]
    [InlineData("drag 1e39 0 0 0 0.5", "'1e39' is out of range")]
    [InlineData("orbit 0 0 0 1e39 360 1", "'1e39' is out of range")]
    [InlineData("pose 0 0 -1e39 0", "'-1e39' is out of range")]
    [InlineData("wait 1e39", "'1e39' is out of range")]
    [InlineData("walk 3e38 3e38", "the step would last longer than can be counted")]
    [InlineData("orbit 0 0 0 3e38 360", "the step would last longer than can be counted")]
    public void A_number_out_of_range_is_refused_with_its_line(string line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("wait 1\n" + line, "s.txt"));
        Assert.Contains("s.txt line 2: " + message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each number here fits a float and parses; only the motion's result passes the limit. The
    /// second value is the line expected to fail.
    /// </summary>
    [Theory]
    [InlineData("pose 3e38 0 0 90\nwalk 3e38 0 1\ndump after.json", 2)]
    [InlineData("pose 0 0 3.3e38 0\norbit 0 0 3e38 3e38 90 1\ndump after.json", 2)]
    [InlineData("pinch 270 500 3e38 0.5\ndump after.json", 1)]
    public void A_motion_that_runs_out_of_range_fails_its_step_and_the_script_goes_on(string script, int line)
    {
        var runner = new ScriptRunner(ScriptParser.Parse(script), _target, new Logger(_logs));
        for (var now = 0.0; now < 5 && !runner.Finished; now += Frame)
        {
            runner.BeforeFrame(now);
        }

        Assert.True(runner.Finished);
        Assert.Equal([line], runner.FailedLines);
        Assert.Contains(_logs.Texts, t => t.StartsWith($"Script line {line} ", StringComparison.Ordinal) && t.Contains("would leave the range of", StringComparison.Ordinal));
        Assert.All(_target.Poses, p => Assert.True(Rotations.IsFinite(p.Position)));
        Assert.All(_target.History, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
        // A pinch that fails must not leave its fingers on the screen.
        Assert.Empty(_target.Fingers);
        Assert.Equal(["after.json"], _target.Dumps);
    }

    /// <summary>
    /// At one frame per wait, 100,000 waits would take about 1,667 s instead of 100 s.
    /// </summary>
    [Theory]
    [InlineData(100_000, 0.001, 100.0)]
    [InlineData(600, 0.005, 3.0)]
    [InlineData(3, 0.5, 1.5)]
    public void Waits_shorter_than_a_frame_add_up_to_their_planned_time(int count, double seconds, double total)
    {
        var script = string.Join('\n', Enumerable.Repeat(FormattableString.Invariant($"wait {seconds}"), count)) + "\ndump end.json";
        var runner = new ScriptRunner(ScriptParser.Parse(script), _target, new Logger(_logs));
        var frame = 0;
        var now = 0.0;
        while (!runner.Finished && frame < 1_000_000)
        {
            // Multiplying the frame number, rather than adding Frame each time, keeps rounding
            // errors from piling up over thousands of frames.
            now = frame++ * Frame;
            runner.BeforeFrame(now);
        }

        // The dump is written in the first frame at or after the planned end, never a frame per wait.
        Assert.Equal(["end.json"], _target.Dumps);
        Assert.InRange(now, total - 1e-6, total + Frame + 1e-6);
    }
}

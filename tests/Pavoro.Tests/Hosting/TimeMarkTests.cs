using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Tests.Hosting;

/// <summary>A time mark the script is already past is reported: as a bad line when the lines show it, else when it is reached.</summary>
public sealed class TimeMarkTests
{
    private const double Frame = 1.0 / 60;

    private readonly CapturingLogHandler _logs = new();
    private readonly FakeScriptTarget _target = new();

    [Theory]
    [InlineData("@5 wait 1\n@3 dump a", "'@3' is earlier than the script can get to this line (6 s at the soonest)")]
    [InlineData("wait 10\n@4 dump a", "'@4' is earlier than the script can get to this line (10 s at the soonest)")]
    [InlineData("walk 14 0\n@9.9 dump a", "(10 s at the soonest)")]
    [InlineData("orbit 0 0 0 2 90 4\nturn 90\n@4.5 dump a", "'@4.5' is earlier than the script can get to this line (5 s at the soonest)")]
    [InlineData("drag 0 0 1 1\npinch 5 5 2\n@0.5 dump a", "(0.6 s at the soonest)")]
    public void A_mark_before_the_time_the_lines_above_take_is_a_bad_line(string script, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse(script, "s.txt"));

        var line = script.Split('\n').Length;
        Assert.Contains($"s.txt line {line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("wait 1\n@1 dump a")]
    [InlineData("@2 wait 1\n@3 dump a")]
    [InlineData("wait 0.1\nwait 0.2\n@0.3 dump a")]
    // Neither a look without a duration nor an until tells from its line how long it takes.
    [InlineData("look 5 0 5\n@0 dump a")]
    [InlineData("until log ready\n@0.5 dump a")]
    public void A_mark_the_script_can_still_be_on_time_for_parses(string script) =>
        Assert.Equal(script.Split('\n').Length, ScriptParser.Parse(script).Count);

    public static TheoryData<string, int, bool, double> Reached => new()
    {
        // script, frame the place is tracked on, line 2 reported, time of the dump
        { "until places Tracked 1 5\n@1 dump a", 30, false, 1 },
        { "until places Tracked 1 5\n@1 dump a", 120, true, 2 },
        { "until places Tracked 1 5\n@1 dump a", 60, false, 1 },
        // A tap takes two frames and a drag ends a frame late, which the script's own time does not count.
        { "wait 1\ntap button-add\ntap button-add\ndrag 0 0 5 5 0.5\n@1.5 dump a", -1, false, 1.6 },
        // The look turns for a second; the mark wanted the dump half way.
        { "look 10 1.5 0\n@0.5 dump a", -1, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Reached))]
    public void A_mark_already_past_when_it_is_reached_is_reported_and_its_line_still_runs(string script, int trackedOn, bool late, double dumpedAt)
    {
        _target.DevicePose = new Pose(new Vector3(0, 1.5f, 0), Quaternion.Identity);
        var runner = new ScriptRunner(ScriptParser.Parse(script), _target, new Logger(_logs));
        var now = 0.0;
        double? dumped = null;
        for (var frame = 0; frame < 600 && dumped is null; frame++)
        {
            if (frame == trackedOn)
            {
                _target.Places[PavoroAnchorState.Tracked] = 1;
            }

            runner.BeforeFrame(now);
            dumped = _target.Dumps.Count > 0 ? now : null;
            now += Frame;
        }

        Assert.NotNull(dumped);
        Assert.Equal(dumpedAt, dumped.Value, 0.07);
        var lastLine = script.Split('\n').Length;
        Assert.Equal(late ? [lastLine] : [], runner.FailedLines);
        if (late)
        {
            Assert.Contains(_logs.Texts, t => t.StartsWith($"Script line {lastLine} (dump) failed: its time mark @", StringComparison.Ordinal) && t.EndsWith("it ran then.", StringComparison.Ordinal));
        }
    }
}

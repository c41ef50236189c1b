using Pavoro.Engine;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Tests.Hosting;

/// <summary>When script steps reach the app: a finger lifted in a frame of its own, and a permission answer that waits for its prompt.</summary>
public sealed class ScriptTimingTests
{
    private const double Frame = 1.0 / 60.0;

    private readonly FakeScriptTarget _target = new();
    private readonly CapturingLogHandler _logs = new();

    [Theory]
    [InlineData("drag 10 10 100 10 0.2\ndrag wheel 0.8 0 0 0.8 0.2")]
    [InlineData("pinch 200 300 1.5 0.2\ndrag 10 10 100 10 0.2")]
    [InlineData("drag 10 10 100 10 0.2\ntap button-add")]
    public void A_gesture_right_after_another_begins_a_frame_after_the_fingers_were_lifted(string script)
    {
        var runner = Runner(script);
        var down = new List<bool>();
        for (var frame = 1; frame <= 60 && !runner.Finished; frame++)
        {
            runner.BeforeFrame(frame * Frame);
            down.Add(_target.Fingers.ContainsKey(0));
        }

        // Down for the first gesture, up for at least one frame, then down again for the second.
        var firstUp = down.IndexOf(false);
        Assert.True(firstUp > 0, "the first gesture never lifted its finger");
        Assert.Contains(true, down.Skip(firstUp));
        Assert.DoesNotContain(_logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(0.5, true)]
    [InlineData(4.9, true)]
    [InlineData(-1, false)]
    public void A_permission_step_waits_up_to_five_seconds_for_a_prompt_to_open(double opensAt, bool answered)
    {
        var runner = Runner("permission grant CAMERA\ndump after.json");
        var time = 0.0;
        while (!runner.Finished && time < 10)
        {
            time += Frame;
            _target.PromptOpen |= opensAt >= 0 && time >= opensAt && _target.Answers.Count == 0;
            runner.BeforeFrame(time);
        }

        Assert.Equal(answered, _target.Answers.Count == 1);
        Assert.Equal(["after.json"], _target.Dumps);
        Assert.Equal(answered ? [] : [1], runner.FailedLines);
        if (answered)
        {
            Assert.Equal(("grant", "CAMERA"), _target.Answers[0]);
            Assert.InRange(time, opensAt, opensAt + 0.1);
        }
        else
        {
            Assert.Contains(_logs.Texts, t => t == "Script line 1 (permission) failed: no permission prompt to answer within 5 s.");
        }
    }

    [Fact]
    public void A_permission_step_with_everything_granted_already_passes_in_its_first_frame_without_an_answer()
    {
        _target.Granted = true;
        var runner = Runner("permission grant\ndump after.json");

        runner.BeforeFrame(Frame);

        Assert.True(runner.Finished);
        Assert.Empty(_target.Answers);
        Assert.Empty(runner.FailedLines);
        Assert.Equal(["after.json"], _target.Dumps);
        Assert.Contains(_logs.Texts, t => t == "Script line 1 (permission): every permission the app asks for is granted already; there is no prompt to answer.");
    }

    private ScriptRunner Runner(string script) => new(ScriptParser.Parse(script), _target, new Logger(_logs));
}

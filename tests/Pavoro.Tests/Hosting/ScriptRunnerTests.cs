using Pavoro.Engine;
using Pavoro.Hosting;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Tests.Hosting;

public sealed class ScriptRunnerTests
{
    private const double Frame = 1.0 / 60;

    [Fact]
    public void Walk_and_turn_move_the_device_over_their_durations()
    {
        var target = new FakeScriptTarget { DevicePose = new Pose(new Vector3(0, 1.5f, 0), DeviceOrientation.From(90, 0)) };
        var runner = Run(target, "walk 2 0 1\nturn -90 10 0.5\nwalk 0 1 0", until: 0.5);

        // Half way through the first walk, heading east.
        AssertNear(new Vector3(1, 1.5f, 0), target.DevicePose.Position);

        Step(runner, 0.5, 2.0);
        Assert.True(runner.Finished);
        var (yaw, pitch) = DeviceOrientation.Of(target.DevicePose.Rotation);
        Assert.Equal(0, yaw, 2);
        Assert.Equal(10, pitch, 2);
        // The last walk steps right of north: east.
        AssertNear(new Vector3(3, 1.5f, 0), target.DevicePose.Position);
    }

    [Fact]
    public void Look_faces_a_world_point_and_pose_puts_the_device_there()
    {
        var target = new FakeScriptTarget();
        var runner = Run(target, "pose 0 1.5 0 0\nlook 10 1.5 0 0\n", until: 0.1);
        Assert.True(runner.Finished);
        AssertNear(Vector3.UnitX, target.DevicePose.Forward);
    }

    [Fact]
    public void A_touch_is_down_for_one_frame_and_a_drag_lifts_after_its_last_move()
    {
        var target = new FakeScriptTarget();
        var runner = new ScriptRunner(ScriptParser.Parse("touch 10 20\ndrag 0 0 100 0 0.1\n"), target, new Logger(new CapturingLogHandler()));

        runner.BeforeFrame(0);
        Assert.Equal(new Vector2(10, 20), target.Fingers[0]);
        runner.BeforeFrame(Frame);
        Assert.Empty(target.Fingers);
        runner.BeforeFrame(2 * Frame);
        Assert.Equal(Vector2.Zero, target.Fingers[0]);
        Step(runner, 2 * Frame, 0.2);
        Assert.Empty(target.Fingers);
        Assert.Equal(new Vector2(100, 0), target.History[^1]);
    }

    [Fact]
    public void Timed_steps_wait_for_their_time_and_quit_ends_the_script()
    {
        var target = new FakeScriptTarget();
        var runner = Run(target, "@1 dump a.json\nquit\ndump b.json", until: 0.9);
        Assert.Empty(target.Dumps);

        Step(runner, 0.9, 1.1);
        Assert.Equal(["a.json"], target.Dumps);
        Assert.True(target.QuitCalled);
        Assert.True(runner.Finished);
    }

    [Fact]
    public void Tapping_a_button_touches_its_centre_for_one_frame()
    {
        var target = new FakeScriptTarget();
        var runner = new ScriptRunner(ScriptParser.Parse("tap button-add"), target, new Logger(new CapturingLogHandler()));
        runner.BeforeFrame(0);
        Assert.Equal(new Vector2(50, 60), target.Fingers[0]);
        runner.BeforeFrame(Frame);
        Assert.Empty(target.Fingers);
        Assert.True(runner.Finished);
    }

    [Fact]
    public void Actions_without_a_target_log_their_line()
    {
        var log = new CapturingLogHandler();
        var runner = new ScriptRunner(ScriptParser.Parse("wait 0\ntap nothing-here"), new FakeScriptTarget(), new Logger(log));
        runner.BeforeFrame(0);
        Assert.Contains(log.Texts, m => m.Contains("line 2", StringComparison.Ordinal) && m.Contains("nothing-here", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_step_is_logged_with_its_line_and_the_script_goes_on()
    {
        var log = new CapturingLogHandler();
        var target = new FakeScriptTarget();
        var runner = new ScriptRunner(ScriptParser.Parse("screenshot /nowhere/shot.png\ndump after.json"), target, new Logger(log));
        runner.BeforeFrame(0);
        Assert.Contains(log.Texts, m => m.Contains("line 1", StringComparison.Ordinal) && m.Contains("no surface", StringComparison.Ordinal));
        Assert.Equal(["after.json"], target.Dumps);
    }

    private static ScriptRunner Run(FakeScriptTarget target, string script, double until)
    {
        var runner = new ScriptRunner(ScriptParser.Parse(script), target, new Logger(new CapturingLogHandler()));
        Step(runner, 0, until);
        return runner;
    }

    private static void Step(ScriptRunner runner, double from, double until)
    {
        for (var t = from; t <= until + 1e-9; t += Frame)
        {
            runner.BeforeFrame(t);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Tests.Hosting;

/// <summary>Orbit, node drags and the until steps against a recording target, stepped frame by frame.</summary>
public sealed class ScriptRunnerVerbTests
{
    private const double Frame = 1.0 / 60;

    private readonly CapturingLogHandler _logs = new();
    private readonly FakeScriptTarget _target = new();
    private double _now;

    [Theory]
    [InlineData(90f, 2f)]
    [InlineData(-180f, 3f)]
    public void Orbit_walks_round_the_point_at_its_radius_always_looking_at_it(float degrees, float seconds)
    {
        var centre = new Vector3(2, 0, 3);
        // Standing 5 m south of the point: the orbit starts due south of it, 2 m away.
        _target.DevicePose = new Pose(new Vector3(2, 1.5f, -2), Quaternion.Identity);
        _target.Poses.Clear();
        var frames = StepUntilFinished(Start($"orbit 2 0 3 2 {degrees} {seconds}"));

        Assert.Equal(seconds * 60, frames, 1.5);
        var bearings = new List<float>();
        foreach (var pose in _target.Poses)
        {
            var p = pose.Position;
            var flat = new Vector2(p.X - centre.X, p.Z - centre.Z);
            Assert.Equal(2f, flat.Length(), 3);
            Assert.Equal(1.5f, p.Y, 4);
            var toCentre = Vector3.Normalize(centre - p);
            Assert.True(Vector3.Dot(pose.Forward, toCentre) > 0.9999f, $"looking {pose.Forward}, the point is {toCentre}");
            bearings.Add(Rotations.Wrap360(MathF.Atan2(flat.X, flat.Y) * Rotations.Rad2Deg));
        }

        Assert.Equal(180f, bearings[0], 2);
        Assert.Equal(Rotations.Wrap360(180 + degrees), bearings[^1], 1);
        // Always the same way round.
        var turns = bearings.Zip(bearings.Skip(1), (a, b) => Rotations.DeltaAngle(a, b)).ToList();
        Assert.All(turns, d => Assert.True(d * degrees >= 0, $"turned {d} on an orbit of {degrees}"));
    }

    [Fact]
    public void Orbit_without_a_duration_goes_at_walking_speed()
    {
        _target.DevicePose = new Pose(new Vector3(0, 1.5f, -2), Quaternion.Identity);
        var runner = Start("orbit 0 0 0 2 90");
        var frames = StepUntilFinished(runner);
        // A quarter of a 2 m circle is pi metres.
        Assert.Equal(MathF.PI / ScriptRunner.WalkSpeed, frames * Frame, 1);
    }

    [Theory]
    [InlineData("0.8 0 0 0.8", 0f, 90f, true)]
    [InlineData("0 0.8 0.8 0", 90f, 0f, true)]
    [InlineData("0.5 0.5 -0.5 -0.5", 45f, -135f, false)]
    [InlineData("-1 0 1 0.2", 180f, 11.3f, false)]
    public void A_node_drag_follows_a_ring_between_points_on_it_and_a_straight_line_otherwise(string points, float fromAngle, float toAngle, bool ring)
    {
        var runner = Start("drag wheel " + points + " 0.5");
        var box = _target.Wheel;
        StepUntilFinished(runner);

        var path = _target.History.Select(p => new Vector2(p.X - box.Centre.X, box.Centre.Y - p.Y) / box.HalfSize).ToList();
        Assert.Equal(fromAngle, Angle(path[0]), 1);
        Assert.Equal(toAngle, Angle(path[^1]), 1);
        Assert.Empty(_target.Fingers);
        var radii = path.Select(p => p.Length()).ToList();
        if (ring)
        {
            Assert.All(radii, r => Assert.Equal(0.8f, r, 3));
            // Moving evenly round the ring: every frame turns the same small step.
            var steps = path.Zip(path.Skip(1), (a, b) => MathF.Abs(Angle(b) - Angle(a))).Where(d => d > 0).ToList();
            Assert.True(steps.Max() - steps.Min() < 0.5f, $"steps from {steps.Min()} to {steps.Max()} degrees");
        }
        else
        {
            var (a, b) = (path[0], path[^1]);
            Assert.All(path, p => Assert.True(Cross(b - a, p - a) < 1e-3f * (b - a).Length(), $"{p} is off the line from {a} to {b}"));
        }
    }

    [Fact]
    public void A_drag_on_a_missing_node_fails_with_its_line_and_the_script_goes_on()
    {
        var runner = Start("wait 0\ndrag nowhere 0 0 1 1\ndump after.json");
        Assert.True(runner.Finished);
        Assert.Equal([2], runner.FailedLines);
        Assert.Contains(_logs.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Script line 2 (drag) failed:", StringComparison.Ordinal) && l.Text.Contains("nowhere", StringComparison.Ordinal));
        Assert.Empty(_target.History);
        Assert.Equal(["after.json"], _target.Dumps);
    }

    public static TheoryData<string, int, int, bool> PlaceWaits => new()
    {
        // script, frame before which the places appear (-1: never), frame the dump is written on, failed
        { "until places Tracked 2 1\ndump d", 30, 30, false },
        { "until places Tracked 2 1\ndump d", -1, 60, true },
        { "until places Tracked 2 1\ndump d", 60, 60, false },
        { "until places Tracked 2\ndump d", 150, 150, false },
        { "until places Tracked 0 1\ndump d", -1, 0, false },
        { "until places Resolving 1 0\ndump d", -1, 0, true },
    };

    [Theory]
    [MemberData(nameof(PlaceWaits))]
    public void Until_places_holds_the_script_until_enough_places_are_in_the_state_or_its_time_is_up(string script, int appearsOn, int dumpOn, bool failed)
    {
        var runner = Start(script, step: false);
        var dumpedOn = -1;
        for (var frame = 0; frame <= 200 && dumpedOn < 0; frame++)
        {
            if (frame == appearsOn)
            {
                _target.Places[PavoroAnchorState.Tracked] = 2;
            }

            Step(runner);
            dumpedOn = _target.Dumps.Count > 0 ? frame : -1;
        }

        Assert.Equal(dumpOn, dumpedOn);
        Assert.Equal(failed ? [1] : [], runner.FailedLines);
        if (failed)
        {
            Assert.Contains(_logs.Texts, t => t.StartsWith("Script line 1 (until places) failed: 0 of", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Until_log_waits_for_a_line_written_after_it_starts_and_every_line_still_reaches_the_handler()
    {
        var log = new Logger(_logs);
        log.Log("Hosted before the script");
        var runner = new ScriptRunner(ScriptParser.Parse("until log Hosted 10\ndump d"), _target, log);
        Step(runner);
        Step(runner);
        Assert.Empty(_target.Dumps);

        log.Log("Cloud anchor Hosted at last");
        Step(runner);
        Assert.Equal(["d"], _target.Dumps);
        Assert.Empty(runner.FailedLines);
        Assert.Contains("Cloud anchor Hosted at last", _logs.Texts);
        // Done watching: the log has its own handlers back.
        Assert.Same(log.Outputs, log.Handler);
        Assert.Equal([_logs], log.Outputs.Handlers);
    }

    [Fact]
    public void Until_log_sees_lines_through_a_handler_chained_in_front_of_it_later()
    {
        var log = new Logger(_logs);
        var runner = new ScriptRunner(ScriptParser.Parse("until log ready 10\ndump d"), _target, log);
        Step(runner);
        var front = new CapturingLogHandler { Next = log.Handler };
        log.Handler = front;

        log.LogWarning("now ready");
        Step(runner);
        Assert.Equal(["d"], _target.Dumps);
        Assert.Same(front, log.Handler);
        Assert.Contains("now ready", _logs.Texts);
        Assert.Equal([_logs], log.Outputs.Handlers);
    }

    [Fact]
    public void An_until_log_that_times_out_is_reported_with_its_line_and_the_script_goes_on()
    {
        var log = new Logger(_logs);
        var runner = new ScriptRunner(ScriptParser.Parse("wait 0.5\nuntil log \"never said\" 2\ndump d"), _target, log);
        var frames = 0;
        while (_target.Dumps.Count == 0 && frames++ < 1000)
        {
            log.Log("something else");
            Step(runner);
        }

        // The frame at 0 s, then the wait and the timeout.
        Assert.Equal(1 + ((0.5 + 2) * 60), frames, 1);
        Assert.Equal([2], runner.FailedLines);
        Assert.Contains("Script line 2 (until log) failed: no log line with 'never said' within 2 s.", _logs.Texts);
        Assert.Equal([_logs], log.Outputs.Handlers);
    }

    private static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X) * Rotations.Rad2Deg;

    private static float Cross(Vector2 a, Vector2 b) => MathF.Abs((a.X * b.Y) - (a.Y * b.X));

    private ScriptRunner Start(string script, bool step = true)
    {
        var runner = new ScriptRunner(ScriptParser.Parse(script), _target, new Logger(_logs));
        if (step)
        {
            Step(runner);
        }

        return runner;
    }

    private void Step(ScriptRunner runner)
    {
        runner.BeforeFrame(_now);
        _now += Frame;
    }

    private int StepUntilFinished(ScriptRunner runner)
    {
        var frames = 0;
        while (!runner.Finished)
        {
            Assert.True(++frames < 10_000, "the script never finished");
            Step(runner);
        }

        return frames;
    }
}

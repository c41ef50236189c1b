using Pavoro.Engine.Hosting;
using Pavoro.Engine.Tweens;
using Pavoro.Engine.UI;
using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Tweens;

public class TweenTests
{
    // An eighth of a second is exact in binary, so the instants below carry no rounding.
    private const float Frame = 0.125f;

    private static (SceneRunner Runner, Transform Transform) Setup()
    {
        var runner = TestScene.Runner(frameTime: Frame);
        return (runner, runner.Scene.CreateNode("mover").Transform);
    }

    public static TheoryData<Ease, int, float> CurveInstants() => new()
    {
        // Ease, frames of 0.125 s into a 1 s move, expected share of the way.
        { Ease.Linear, 2, 0.25f },
        { Ease.Linear, 4, 0.5f },
        { Ease.InOutCirc, 2, (1f - MathF.Sqrt(1f - 0.25f)) / 2f },
        { Ease.InOutCirc, 4, 0.5f },
        { Ease.InOutCirc, 6, (1f + MathF.Sqrt(1f - 0.25f)) / 2f },
        { Ease.OutQuad, 4, 0.75f },
        { Ease.InQuad, 4, 0.25f },
        { Ease.InCubic, 4, 0.125f },
    };

    [Theory]
    [MemberData(nameof(CurveInstants))]
    public void Move_follows_its_curve_and_lands_on_the_target(Ease ease, int frames, float share)
    {
        var (runner, transform) = Setup();
        transform.Position = new Vector3(0f, 1f, 0f);
        var completions = 0;
        runner.Scene.Tweens.Move(transform, new Vector3(8f, 1f, -4f), 1f).SetEase(ease).OnComplete(() => completions++);

        runner.Step(frames);
        AssertNear(new Vector3(8f * share, 1f, -4f * share), transform.Position);
        Assert.Equal(0, completions);

        runner.Step(8 - frames);
        Assert.Equal(new Vector3(8f, 1f, -4f), transform.Position);
        Assert.Equal(1, completions);
        runner.Step(3);
        Assert.Equal(1, completions);
        Assert.Equal(0, runner.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Unchosen_curve_is_the_runner_default()
    {
        var (runner, transform) = Setup();
        runner.Scene.Tweens.DefaultEase = Ease.InOutCirc;
        var tween = runner.Scene.Tweens.MoveY(transform, 2f, 1f);
        Assert.Equal(Ease.InOutCirc, tween.Ease);
    }

    [Fact]
    public void MoveY_changes_only_the_height()
    {
        var (runner, transform) = Setup();
        runner.Scene.Tweens.MoveY(transform, 4f, 1f).SetEase(Ease.Linear);

        runner.Step(4);
        // Something else moves the node sideways meanwhile; the tween keeps that.
        transform.Position = new Vector3(3f, transform.Position.Y, 5f);
        runner.Step(2);

        AssertNear(new Vector3(3f, 3f, 5f), transform.Position);
        runner.Step(2);
        Assert.Equal(new Vector3(3f, 4f, 5f), transform.Position);
    }

    public static TheoryData<float, float, float> ShortestTurns() => new()
    {
        // From yaw, to yaw, signed turn expected.
        { 350f, 10f, 20f },
        { 10f, 350f, -20f },
        { 0f, 270f, -90f },
        { 90f, 200f, 110f },
        { 0f, 720f + 30f, 30f },
    };

    [Theory]
    [MemberData(nameof(ShortestTurns))]
    public void Local_rotation_turns_the_shortest_way(float from, float to, float turn)
    {
        var (runner, transform) = Setup();
        transform.LocalRotation = Rotations.Euler(0f, from, 0f);
        runner.Scene.Tweens.RotateLocal(transform, new Vector3(0f, to, 0f), 1f).SetEase(Ease.Linear);

        for (var frame = 1; frame <= 8; frame++)
        {
            runner.Step();
            var turned = Rotations.DeltaAngle(from, transform.LocalEulerAngles.Y);
            Assert.True(MathF.Abs(turned - (turn * frame / 8f)) < 0.01f, $"frame {frame}: turned {turned}, expected {turn * frame / 8f}");
        }
    }

    [Fact]
    public void Rotation_reaches_combined_euler_angles()
    {
        var (runner, transform) = Setup();
        runner.Scene.Tweens.RotateLocal(transform, new Vector3(30f, -45f, 10f), 0.5f);
        runner.Step(4);
        Assert.True(Rotations.Angle(Rotations.Euler(30f, -45f, 10f), transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_newer_tween_on_the_same_property_replaces_the_older()
    {
        var (runner, transform) = Setup();
        var tweens = runner.Scene.Tweens;
        var firstDone = false;
        // Horizontal moves, so that the height tween drives a part of the position that neither of them does.
        var first = tweens.Move(transform, new Vector3(10f, 0f, 0f), 1f, Axes.X | Axes.Z).SetEase(Ease.Linear).OnComplete(() => firstDone = true);
        var height = tweens.MoveY(transform, 5f, 2f).SetEase(Ease.Linear);
        runner.Step(4);

        var second = tweens.Move(transform, new Vector3(0f, 0f, 10f), 1f, Axes.X | Axes.Z).SetEase(Ease.Linear);
        Assert.True(first.IsKilled);
        Assert.True(height.IsActive);
        runner.Step(8);

        Assert.False(firstDone);
        Assert.True(second.IsComplete);
        Assert.Equal(0f, transform.Position.X, 4);
        Assert.Equal(10f, transform.Position.Z, 4);
        Assert.True(height.IsActive);
        runner.Step(4);
        Assert.Equal(5f, transform.Position.Y, 4);
    }

    [Fact]
    public void Fade_animates_an_opacity_group_and_any_alpha_target()
    {
        var runner = TestScene.Runner(frameTime: Frame);
        var group = runner.Scene.CreateNode("group").AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        var other = new AlphaBox { Alpha = 1f };
        runner.Scene.Tweens.Fade(group, 1f, 0.5f).SetEase(Ease.Linear);
        runner.Scene.Tweens.Fade(other, 0f, 0.5f).SetEase(Ease.Linear);

        runner.Step(2);
        Assert.Equal(0.5f, group.Alpha, 5);
        Assert.Equal(0.5f, other.Alpha, 5);

        // A fade on the same group replaces the running one and starts from where it stands.
        runner.Scene.Tweens.Fade(group, 0f, 0.25f).SetEase(Ease.Linear);
        runner.Step();
        Assert.Equal(0.25f, group.Alpha, 5);
        runner.Step();
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0f, other.Alpha);
    }

    [Fact]
    public void Delay_waits_and_takes_the_start_value_when_it_begins()
    {
        var (runner, transform) = Setup();
        runner.Scene.Tweens.MoveY(transform, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        runner.Step(2);
        transform.Position = new Vector3(0f, 2f, 0f);
        runner.Step(2);
        Assert.Equal(2f, transform.Position.Y);

        runner.Step(4);
        Assert.Equal(6f, transform.Position.Y, 4);
        runner.Step(4);
        Assert.Equal(10f, transform.Position.Y);
    }

    [Fact]
    public void Kill_stops_in_place_or_jumps_to_the_end()
    {
        var (runner, transform) = Setup();
        var completed = 0;
        var tween = runner.Scene.Tweens.MoveY(transform, 8f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        runner.Step(2);
        tween.Kill();
        runner.Step(8);
        Assert.Equal(2f, transform.Position.Y, 4);
        Assert.Equal(0, completed);

        runner.Scene.Tweens.MoveY(transform, -1f, 1f).OnComplete(() => completed++);
        Assert.Equal(1, runner.Scene.Tweens.Kill(transform, complete: true));
        Assert.Equal(-1f, transform.Position.Y);
        Assert.Equal(1, completed);
        Assert.False(runner.Scene.Tweens.IsTweening(transform));
    }

    [Fact]
    public void Zero_duration_lands_on_the_next_update()
    {
        var (runner, transform) = Setup();
        runner.Scene.Tweens.Move(transform, Vector3.One, 0f);
        runner.Step();
        Assert.Equal(Vector3.One, transform.Position);
    }

    [Fact]
    public void Destroyed_targets_and_failing_callbacks_do_not_stop_other_tweens()
    {
        var log = new CapturingLogHandler();
        var runner = TestScene.Runner(new Logger(log), Frame);
        var doomed = runner.Scene.CreateNode("doomed");
        var survivor = runner.Scene.CreateNode("survivor").Transform;
        runner.Scene.Tweens.Move(doomed.Transform, Vector3.One, 1f);
        runner.Scene.Tweens.MoveY(survivor, 1f, 0.25f).OnComplete(() => throw new InvalidOperationException("boom"));
        runner.Scene.Tweens.RotateLocal(survivor, new Vector3(0f, 90f, 0f), 0.5f);

        doomed.Destroy();
        runner.Step(4);

        Assert.Equal(1f, survivor.Position.Y);
        Assert.Equal(90f, survivor.LocalEulerAngles.Y, 3);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(0, runner.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Bad_arguments_are_refused_by_name()
    {
        var (runner, transform) = Setup();
        var tweens = runner.Scene.Tweens;
        Assert.Equal("duration", Assert.Throws<ArgumentOutOfRangeException>(() => tweens.Move(transform, Vector3.One, -1f)).ParamName);
        Assert.Equal("end", Assert.Throws<ArgumentOutOfRangeException>(() => tweens.Move(transform, new Vector3(float.NaN), 1f)).ParamName);
        Assert.Equal("seconds", Assert.Throws<ArgumentOutOfRangeException>(() => tweens.MoveY(transform, 1f, 1f).SetDelay(float.NaN)).ParamName);
        Assert.Throws<ArgumentNullException>(() => tweens.Fade((CanvasGroup)null!, 1f, 1f));
    }

    [Fact]
    public void Every_curve_starts_at_zero_and_ends_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
            Assert.Equal(Easing.Evaluate(ease, 1f), Easing.Evaluate(ease, 7f));
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private sealed class AlphaBox : IAlphaTarget
    {
        public float Alpha { get; set; }
    }
}

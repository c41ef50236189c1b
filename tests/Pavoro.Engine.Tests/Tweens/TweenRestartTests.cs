using Pavoro.Engine.Tweens;
using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Tweens;

public class TweenRestartTests
{
    private const float Frame = 0.125f;

    public static TheoryData<string, Vector3, bool, int> Restarts() => new()
    {
        // A linear 1 s move to (8, 0, 0) from the origin and what happens before it is re-aimed at (0, 0, 8); where
        // the node stands half way through the new run, whether the other tween (if any) is killed by the restart,
        // tweens running just after it.
        // Half way (4, 0, 0): the new run starts from there.
        { "mid-way", new Vector3(2f, 0f, 4f), false, 1 },
        // Long over at (8, 0, 0), and dropped from the runner's lists meanwhile.
        { "after finish", new Vector3(4f, 0f, 4f), false, 1 },
        // A newer move to (2, 8, 0) replaced it at (2, 0, 0) and has reached (2, 2, 0): the restart replaces it in turn.
        { "replaced by a move", new Vector3(1f, 1f, 4f), true, 1 },
        // A height move to 8 started after it finished at (8, 0, 0) and has reached 2: the restart drives the height too.
        { "during a height move", new Vector3(4f, 1f, 4f), true, 1 },
        // A turn on the same node drives another property and keeps running.
        { "during a turn", new Vector3(4f, 0f, 4f), false, 2 },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_restarted_tween_runs_again_from_where_the_target_is(string before, Vector3 halfWay, bool otherKilled, int running)
    {
        var runner = TestScene.Runner(frameTime: Frame);
        var transform = runner.Scene.CreateNode("mover").Transform;
        var tweens = runner.Scene.Tweens;
        var move = new MoveTween(transform, new Vector3(8f, 0f, 0f), 1f);
        move.SetEase(Ease.Linear);
        tweens.Restart(move);
        Tween? other = null;
        switch (before)
        {
            case "mid-way":
                runner.Step(4);
                break;
            case "after finish":
                runner.Step(12);
                Assert.True(move.IsComplete);
                break;
            case "replaced by a move":
                runner.Step(2);
                other = tweens.Move(transform, new Vector3(2f, 8f, 0f), 1f).SetEase(Ease.Linear);
                Assert.True(move.IsKilled);
                runner.Step(2);
                break;
            case "during a height move":
                runner.Step(8);
                other = tweens.MoveY(transform, 8f, 1f).SetEase(Ease.Linear);
                runner.Step(2);
                break;
            case "during a turn":
                runner.Step(8);
                other = tweens.RotateLocal(transform, new Vector3(0f, 90f, 0f), 4f);
                runner.Step(2);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(before), before, null);
        }

        Assert.Same(move, tweens.Restart(move, new Vector3(0f, 0f, 8f)));

        Assert.True(move.IsActive);
        Assert.Equal(2, move.Runs);
        Assert.Equal(running, tweens.ActiveCount);
        Assert.Equal(otherKilled, other?.IsKilled ?? false);
        runner.Step(4);
        Assert.True(Vector3.Distance(halfWay, transform.Position) < 1e-4f, $"expected {halfWay}, got {transform.Position}");
        runner.Step(4);
        Assert.True(move.IsComplete);
        Assert.Equal(new Vector3(0f, 0f, 8f), transform.Position);
    }

    [Fact]
    public void A_restart_drops_the_callbacks_of_the_run_it_ends_and_keeps_the_curve_and_delay()
    {
        var runner = TestScene.Runner(frameTime: Frame);
        var transform = runner.Scene.CreateNode("mover").Transform;
        var tweens = runner.Scene.Tweens;
        var ends = new List<string>();
        var move = tweens.MoveY(transform, 4f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).OnComplete(() => ends.Add("first"));
        runner.Step(3);

        tweens.Restart(move).OnComplete(() => ends.Add("second"));
        runner.Step(2);
        // Still in the delay of the new run: the node waits where the first run left it.
        Assert.Equal(1f, transform.Position.Y, 4);
        runner.Step(2);
        Assert.Equal(2.5f, transform.Position.Y, 4);
        runner.Step(2);

        Assert.Equal(["second"], ends);
        Assert.Equal(4f, transform.Position.Y);
    }

    [Fact]
    public void A_tween_restarted_from_its_own_completion_runs_again_once_per_run()
    {
        var runner = TestScene.Runner(frameTime: Frame);
        var transform = runner.Scene.CreateNode("mover").Transform;
        var tweens = runner.Scene.Tweens;
        var heights = new List<float>();
        var bounce = new MoveTween(transform, new Vector3(0f, 1f, 0f), 0.25f, Axes.Y);
        bounce.SetEase(Ease.Linear);

        void Again()
        {
            heights.Add(transform.Position.Y);
            if (heights.Count < 3)
            {
                tweens.Restart(bounce, new Vector3(0f, 1f - transform.Position.Y, 0f)).OnComplete(Again);
            }
        }

        tweens.Restart(bounce).OnComplete(Again);
        runner.Step(12);

        Assert.Equal([1f, 0f, 1f], heights);
        Assert.Equal(3, bounce.Runs);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_of_another_scene_or_a_non_finite_target_is_refused_and_left_as_it_was()
    {
        var runner = TestScene.Runner(frameTime: Frame);
        var elsewhere = TestScene.Runner(frameTime: Frame);
        var transform = runner.Scene.CreateNode("mover").Transform;
        var move = (MoveTween)runner.Scene.Tweens.Move(transform, Vector3.One, 1f);

        Assert.Equal("tween", Assert.Throws<ArgumentException>(() => elsewhere.Scene.Tweens.Restart(move, Vector3.Zero)).ParamName);
        Assert.Equal("end", Assert.Throws<ArgumentOutOfRangeException>(() => runner.Scene.Tweens.Restart(move, new Vector3(float.NaN, 0f, 0f))).ParamName);

        Assert.Equal(Vector3.One, move.End);
        Assert.Equal(1, move.Runs);
        Assert.Equal(0, elsewhere.Scene.Tweens.ActiveCount);
    }
}

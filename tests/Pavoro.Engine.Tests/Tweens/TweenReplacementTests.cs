using Pavoro.Engine.Tweens;
using Pavoro.Engine.UI;
using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Tweens;

public class TweenReplacementTests
{
    private const float Frame = 0.125f;

    public static TheoryData<string, Vector3, float> MoveAndHeight() => new()
    {
        // Which tween starts first (the other follows after two frames), where the node ends, the largest height
        // change in one frame that a smooth motion makes.
        // Move to (8, 0, 0) over 1 s, then height 4 over 0.5 s: the height takes over; the node stops where it was sideways.
        { "move then height", new Vector3(2f, 4f, 0f), 1f },
        // Height 4 over 1 s, then move to (8, 0, 0) over 0.5 s: the move takes over from the height reached.
        { "height then move", new Vector3(8f, 0f, 0f), 0.25f },
    };

    [Theory]
    [MemberData(nameof(MoveAndHeight))]
    public void A_move_and_a_height_move_on_one_node_do_not_fight(string order, Vector3 end, float maxStep)
    {
        var runner = TestScene.Runner(frameTime: Frame);
        var transform = runner.Scene.CreateNode("button").Transform;
        var tweens = runner.Scene.Tweens;
        var moveFirst = order == "move then height";
        var older = moveFirst
            ? tweens.Move(transform, new Vector3(8f, 0f, 0f), 1f).SetEase(Ease.Linear)
            : tweens.MoveY(transform, 4f, 1f).SetEase(Ease.Linear);
        runner.Step(2);
        var newer = moveFirst
            ? tweens.MoveY(transform, 4f, 0.5f).SetEase(Ease.Linear)
            : tweens.Move(transform, new Vector3(8f, 0f, 0f), 0.5f).SetEase(Ease.Linear);

        var heights = new List<float> { transform.Position.Y };
        for (var frame = 0; frame < 12; frame++)
        {
            runner.Step();
            heights.Add(transform.Position.Y);
        }

        Assert.True(older.IsKilled, "the older tween still runs");
        Assert.True(newer.IsComplete);
        Assert.Equal(end, transform.Position);
        for (var i = 1; i < heights.Count; i++)
        {
            Assert.True(MathF.Abs(heights[i] - heights[i - 1]) <= maxStep + 1e-5f, $"the height jumps from {heights[i - 1]} to {heights[i]}: {string.Join(", ", heights)}");
        }
    }

    public static TheoryData<string, string, bool> Pairs() => new()
    {
        // Older tween, newer tween, whether the newer replaces the older.
        { "move", "move", true },
        { "move", "height", true },
        { "height", "move", true },
        { "height", "height", true },
        { "height", "horizontal", false },
        { "horizontal", "height", false },
        { "sideways", "horizontal", true },
        { "move", "turn", false },
        { "turn", "turn", true },
        { "height", "other height", false },
        { "fade", "fade", true },
        { "fade", "alpha by name", true },
        { "fade", "width by name", false },
        { "fade", "height", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_newer_tween_replaces_an_older_one_exactly_when_they_drive_a_common_part(string older, string newer, bool replaced)
    {
        var runner = TestScene.Runner(frameTime: Frame);
        var node = runner.Scene.CreateNode("node");
        var other = runner.Scene.CreateNode("other").Transform;
        var group = node.AddComponent<CanvasGroup>();
        var width = 0f;

        Tween Start(string kind) => kind switch
        {
            "move" => runner.Scene.Tweens.Move(node.Transform, new Vector3(1f, 2f, 3f), 0.5f),
            "height" => runner.Scene.Tweens.MoveY(node.Transform, 2f, 0.5f),
            "horizontal" => runner.Scene.Tweens.Move(node.Transform, new Vector3(1f, 0f, 3f), 0.5f, Axes.X | Axes.Z),
            "sideways" => runner.Scene.Tweens.Move(node.Transform, new Vector3(1f, 0f, 0f), 0.5f, Axes.X),
            "turn" => runner.Scene.Tweens.RotateLocal(node.Transform, new Vector3(0f, 90f, 0f), 0.5f),
            "other height" => runner.Scene.Tweens.MoveY(other, 2f, 0.5f),
            "fade" => runner.Scene.Tweens.Fade(group, 0f, 0.5f),
            "alpha by name" => runner.Scene.Tweens.To(group, TweenRunner.AlphaProperty, () => group.Alpha, a => group.Alpha = a, 0.5f, 0.5f),
            "width by name" => runner.Scene.Tweens.To(group, "width", () => width, w => width = w, 10f, 0.5f),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };

        var first = Start(older);
        runner.Step();
        var second = Start(newer);

        Assert.Equal(replaced, first.IsKilled);
        Assert.True(second.IsActive);
        runner.Step(4);
        Assert.True(second.IsComplete);
        Assert.Equal(!replaced, first.IsComplete);
        Assert.Equal(0, runner.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void A_whole_move_replaces_every_axis_move_and_leaves_the_turn_running()
    {
        var runner = TestScene.Runner(frameTime: Frame);
        var transform = runner.Scene.CreateNode("node").Transform;
        var tweens = runner.Scene.Tweens;
        var axisMoves = new[]
        {
            tweens.Move(transform, new Vector3(5f, 0f, 0f), 1f, Axes.X),
            tweens.MoveY(transform, 5f, 1f),
            tweens.Move(transform, new Vector3(0f, 0f, 5f), 1f, Axes.Z),
        };
        var turn = tweens.RotateLocal(transform, new Vector3(0f, 90f, 0f), 1f);
        runner.Step(2);

        tweens.Move(transform, Vector3.Zero, 0.5f);

        Assert.All(axisMoves, t => Assert.True(t.IsKilled));
        Assert.True(turn.IsActive);
        Assert.True(tweens.IsTweening(transform));
        runner.Step(6);
        Assert.Equal(Vector3.Zero, transform.Position);
        Assert.Equal(90f, transform.LocalEulerAngles.Y, 3);
        Assert.False(tweens.IsTweening(transform));
    }

    public static TheoryData<Axes, float, Vector3> AxisMoveInstants() => new()
    {
        // Axes driven toward (8, 4, -8) from (0, 0, 0) over 1 s linear, seconds in, where the node stands.
        { Axes.X, 0.25f, new Vector3(2f, 0f, 0f) },
        { Axes.Z, 0.5f, new Vector3(0f, 0f, -4f) },
        { Axes.X | Axes.Z, 0.75f, new Vector3(6f, 0f, -6f) },
        { Axes.Y | Axes.Z, 1f, new Vector3(0f, 4f, -8f) },
        { Axes.All, 0.5f, new Vector3(4f, 2f, -4f) },
    };

    [Theory]
    [MemberData(nameof(AxisMoveInstants))]
    public void An_axis_move_drives_only_its_axes(Axes axes, float seconds, Vector3 expected)
    {
        var runner = TestScene.Runner(frameTime: Frame);
        var transform = runner.Scene.CreateNode("node").Transform;
        runner.Scene.Tweens.Move(transform, new Vector3(8f, 4f, -8f), 1f, axes).SetEase(Ease.Linear);

        runner.StepSeconds(seconds);

        Assert.True(Vector3.Distance(expected, transform.Position) < 1e-4f, $"expected {expected}, got {transform.Position}");
    }

    [Theory]
    [InlineData(Axes.None)]
    [InlineData((Axes)8)]
    public void A_move_without_axes_is_refused(Axes axes)
    {
        var runner = TestScene.Runner(frameTime: Frame);
        var transform = runner.Scene.CreateNode("node").Transform;
        Assert.Equal("axes", Assert.Throws<ArgumentOutOfRangeException>(() => runner.Scene.Tweens.Move(transform, Vector3.One, 1f, axes)).ParamName);
        Assert.Equal(0, runner.Scene.Tweens.ActiveCount);
    }
}

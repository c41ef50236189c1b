using Pavoro.Engine.Hosting;
using Pavoro.Engine.Tasks;
using Pavoro.Engine.Tweens;
using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Tweens;

public class TweenWaitTests
{
    private const float Frame = 0.125f;

    private static (SceneRunner Runner, Host Host, Node Mover) Setup()
    {
        var runner = TestScene.Runner(frameTime: Frame);
        var host = runner.Scene.CreateNode("host").AddComponent<Host>();
        return (runner, host, runner.Scene.CreateNode("mover"));
    }

    public static TheoryData<string, int, bool> Endings() => new()
    {
        // How the 0.5 s tween ends, the frame in which the waiting task resumes, whether the tween completed.
        { "completes", 4, true },
        { "zero duration", 1, true },
        { "replaced in frame 2", 2, false },
        { "restarted in frame 2", 2, false },
        { "killed in frame 2", 2, false },
        { "completed early in frame 2", 2, true },
        { "node destroyed in frame 2", 2, false },
        { "killed before the wait", 1, false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_task_waiting_for_a_tween_resumes_in_the_frame_the_tween_ends(string ending, int frame, bool completed)
    {
        var (runner, host, mover) = Setup();
        var tweens = runner.Scene.Tweens;
        var tween = tweens.MoveY(mover.Transform, 4f, ending == "zero duration" ? 0f : 0.5f);
        if (ending == "killed before the wait")
        {
            tween.Kill();
        }

        host.OnFrame(2, () =>
        {
            switch (ending)
            {
                case "replaced in frame 2":
                    tweens.Move(mover.Transform, Vector3.One, 0.5f);
                    break;
                case "restarted in frame 2":
                    tweens.Restart(tween);
                    break;
                case "killed in frame 2":
                    tween.Kill();
                    break;
                case "completed early in frame 2":
                    tween.Kill(complete: true);
                    break;
                case "node destroyed in frame 2":
                    mover.Destroy();
                    break;
            }
        });
        long resumedAt = -1;

        IEnumerator<Wait?> Routine()
        {
            yield return Wait.For(tween);
            resumedAt = runner.Scene.Time.FrameCount;
        }

        host.StartTask(Routine());
        Assert.True(runner.StepUntil(() => resumedAt >= 0, maxFrames: 10), "the task never resumed");

        Assert.Equal(frame, resumedAt);
        Assert.Equal(completed, tween.IsComplete);
    }

    [Fact]
    public void The_task_resumes_before_the_late_updates_and_sees_the_tween_at_its_end()
    {
        var (runner, host, mover) = Setup();
        var journal = new List<string>();
        host.Journal = journal;
        var tween = runner.Scene.Tweens.MoveY(mover.Transform, 4f, 0.25f);

        IEnumerator<Wait?> Routine()
        {
            yield return Wait.For(tween);
            journal.Add($"task at {mover.Transform.Position.Y}");
        }

        host.StartTask(Routine());
        runner.Step(2);

        Assert.Equal(["update", "late", "update", "task at 4", "late"], journal);
    }

    [Fact]
    public void Tweens_chained_in_a_task_lose_no_frame_between_them()
    {
        var (runner, host, mover) = Setup();
        var tweens = runner.Scene.Tweens;
        var ends = new List<long>();

        IEnumerator<Wait?> Routine()
        {
            yield return Wait.For(tweens.MoveY(mover.Transform, 2f, 0.25f).SetEase(Ease.Linear));
            ends.Add(runner.Scene.Time.FrameCount);
            yield return Wait.For(tweens.MoveY(mover.Transform, 0f, 0.25f).SetEase(Ease.Linear));
            ends.Add(runner.Scene.Time.FrameCount);
        }

        host.StartTask(Routine());
        runner.Step(3);
        // One frame into the second tween, which began where the first ended: half way back down.
        Assert.Equal(1f, mover.Transform.Position.Y, 4);
        Assert.True(runner.StepUntil(() => ends.Count == 2, maxFrames: 10), "the second wait never ended");

        Assert.Equal([2L, 4L], ends);
        Assert.Equal(0f, mover.Transform.Position.Y);
    }

    [Fact]
    public void Waiting_for_a_tween_that_was_never_started_is_refused()
    {
        var (_, _, mover) = Setup();
        var unstarted = new MoveTween(mover.Transform, Vector3.One, 1f);

        Assert.Equal("tween", Assert.Throws<ArgumentException>(() => Wait.For(unstarted)).ParamName);
        Assert.Throws<ArgumentNullException>(() => Wait.For((Tween)null!));
    }

    private sealed class Host : Component
    {
        private readonly Dictionary<long, Action> _actions = [];

        public List<string>? Journal { get; set; }

        public void OnFrame(long frame, Action action) => _actions[frame] = action;

        protected internal override void Update()
        {
            Journal?.Add("update");
            if (_actions.Remove(Scene!.Time.FrameCount, out var action))
            {
                action();
            }
        }

        protected internal override void LateUpdate() => Journal?.Add("late");
    }
}

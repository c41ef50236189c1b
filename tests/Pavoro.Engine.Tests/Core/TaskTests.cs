using Pavoro.Engine.Hosting;
using Pavoro.Engine.Tasks;
using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Core;

public class TaskTests
{
    private static (SceneRunner Runner, Host Host) Setup()
    {
        var runner = TestScene.Runner(frameTime: 0.1f);
        var host = runner.Scene.CreateNode("host").AddComponent<Host>();
        return (runner, host);
    }

    public static TheoryData<string, int> WaitCases() => new()
    {
        // A frame is 0.1 s; the task notes the frame in which it resumed.
        { "null", 1 },
        { "frames3", 3 },
        { "seconds0.25", 3 },
        { "seconds0", 1 },
        { "until", 4 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Task_resumes_in_the_expected_frame(string kind, int expectedFrame)
    {
        var (runner, host) = Setup();
        long resumedAt = -1;
        var startFrame = runner.Scene.Time.FrameCount;

        IEnumerator<Wait?> Routine()
        {
            yield return kind switch
            {
                "null" => null,
                "frames3" => Wait.Frames(3),
                "seconds0.25" => Wait.Seconds(0.25f),
                "seconds0" => Wait.Seconds(0f),
                _ => Wait.Until(() => runner.Scene.Time.FrameCount >= startFrame + 4),
            };
            resumedAt = runner.Scene.Time.FrameCount;
        }

        host.StartTask(Routine());
        Assert.Equal(-1, resumedAt);
        runner.Step(6);
        Assert.Equal(startFrame + expectedFrame, resumedAt);
    }

    [Fact]
    public void Task_runs_to_its_first_wait_before_start_returns()
    {
        var (_, host) = Setup();
        var steps = new List<int>();

        IEnumerator<Wait?> Routine()
        {
            steps.Add(1);
            yield return null;
            steps.Add(2);
        }

        host.StartTask(Routine());
        Assert.Equal([1], steps);
    }

    [Fact]
    public void Real_seconds_ignore_the_time_scale()
    {
        var (runner, host) = Setup();
        runner.Scene.Time.TimeScale = 0f;
        var done = false;

        IEnumerator<Wait?> Routine()
        {
            yield return Wait.RealSeconds(0.3f);
            done = true;
        }

        host.StartTask(Routine());
        runner.Step(2);
        Assert.False(done);
        runner.Step(1);
        Assert.True(done);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_late_updates_of_the_same_frame()
    {
        var (runner, host) = Setup();
        var journal = new List<string>();
        host.Journal = journal;

        IEnumerator<Wait?> Routine()
        {
            yield return null;
            journal.Add("task");
            yield return Wait.EndOfFrame;
            journal.Add("end");
        }

        host.StartTask(Routine());
        runner.Step();
        Assert.Equal(["update", "task", "late", "end"], journal);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("handle")]
    public void Task_ends_with_its_node_or_when_cancelled(string how)
    {
        var (runner, host) = Setup();
        var ticks = 0;
        var finallyRan = false;

        IEnumerator<Wait?> Routine()
        {
            try
            {
                while (true)
                {
                    ticks++;
                    yield return null;
                }
            }
            finally
            {
                finallyRan = true;
            }
        }

        var handle = host.StartTask(Routine());
        runner.Step(2);
        Assert.Equal(3, ticks);

        switch (how)
        {
            case "deactivate":
                host.Node.SetActive(false);
                break;
            case "destroy":
                host.Node.Destroy();
                break;
            default:
                host.StopTask(handle);
                break;
        }

        runner.Step(3);
        Assert.False(handle.IsRunning);
        Assert.True(finallyRan);
        Assert.True(ticks <= 4, $"task ran {ticks} times");
    }

    [Fact]
    public void Task_waiting_for_a_dotnet_task_does_not_block_and_resumes_after_completion()
    {
        var (runner, host) = Setup();
        var source = new TaskCompletionSource<int>();
        var result = 0;

        IEnumerator<Wait?> Routine()
        {
            yield return Wait.For(source.Task);
            result = source.Task.Result;
        }

        host.StartTask(Routine());
        runner.Step(3);
        Assert.Equal(0, result);
        source.SetResult(42);
        runner.Step();
        Assert.Equal(42, result);
    }

    [Fact]
    public void Throwing_task_is_logged_and_ended()
    {
        var log = new CapturingLogHandler();
        var runner = TestScene.Runner(new Logger(log));
        var host = runner.Scene.CreateNode("h").AddComponent<Host>();

        IEnumerator<Wait?> Routine()
        {
            yield return null;
            throw new InvalidOperationException("task failed");
        }

        var handle = host.StartTask(Routine());
        runner.Step(2);
        Assert.False(handle.IsRunning);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains("task failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Negative_durations_are_refused()
    {
        Assert.Equal("seconds", Assert.Throws<ArgumentOutOfRangeException>(() => Wait.Seconds(-1f)).ParamName);
        Assert.Equal("seconds", Assert.Throws<ArgumentOutOfRangeException>(() => Wait.RealSeconds(float.NaN)).ParamName);
    }

    private sealed class Host : Component
    {
        public List<string>? Journal { get; set; }

        protected internal override void Update() => Journal?.Add("update");

        protected internal override void LateUpdate() => Journal?.Add("late");
    }
}

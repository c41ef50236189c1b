using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Core;

public class LifeCycleTests
{
    [Fact]
    public void Calls_come_in_life_cycle_order_across_frames()
    {
        var runner = TestScene.Runner();
        var journal = new List<string>();
        var node = runner.Scene.CreateNode("n");
        node.AddComponent(new Recorder { Journal = journal });

        Assert.Equal(["r.Awake", "r.OnEnable"], journal);
        runner.Step();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], journal);
        runner.Step();
        Assert.Equal(["r.Update", "r.LateUpdate"], journal.Skip(5));

        journal.Clear();
        node.Destroy();
        Assert.False(node.Exists);
        Assert.Empty(journal);
        runner.Step();
        Assert.Equal(["r.OnDisable", "r.OnDestroy"], journal);
        Assert.Empty(runner.Scene.Roots);
    }

    [Fact]
    public void Ordered_component_runs_after_every_other_update_whatever_its_registration()
    {
        var runner = TestScene.Runner();
        var journal = new List<string>();
        runner.Scene.CreateNode("late").AddComponent(new LateRecorder { Journal = journal, Tag = "late" });
        runner.Scene.CreateNode("a").AddComponent(new Recorder { Journal = journal, Tag = "a" });
        runner.Scene.CreateNode("b").AddComponent(new Recorder { Journal = journal, Tag = "b" });
        journal.Clear();

        runner.Step(2);

        var updates = journal.Where(l => l.EndsWith(".Update", StringComparison.Ordinal)).ToList();
        Assert.Equal(["a.Update", "b.Update", "late.Update", "a.Update", "b.Update", "late.Update"], updates);
    }

    [Fact]
    public void Activation_runs_creation_and_enable_handlers_before_returning()
    {
        var runner = TestScene.Runner();
        var journal = new List<string>();
        var parent = runner.Scene.CreateNode("parent");
        parent.SetActive(false);
        var child = runner.Scene.CreateNode("child", parent);
        var recorder = child.AddComponent(new Recorder { Journal = journal });

        runner.Step();
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);
        Assert.True(recorder.IsActiveAndEnabled);

        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable", "r.OnEnable"], journal);
    }

    [Fact]
    public void Disabled_component_gets_no_calls_and_starts_when_enabled()
    {
        var runner = TestScene.Runner();
        var journal = new List<string>();
        var node = runner.Scene.CreateNode("n");
        var r = new Recorder { Journal = journal };
        r.Enabled = false;
        node.AddComponent(r);
        runner.Step(2);
        Assert.Equal(["r.Awake"], journal);

        r.Enabled = true;
        runner.Step();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], journal);
    }

    [Fact]
    public void Exception_in_one_update_is_logged_and_others_still_run()
    {
        var log = new CapturingLogHandler();
        var runner = TestScene.Runner(new Logger(log));
        var journal = new List<string>();
        runner.Scene.CreateNode("bad").AddComponent<Thrower>();
        runner.Scene.CreateNode("good").AddComponent(new Recorder { Journal = journal });

        runner.Step(3);

        Assert.Equal(3, journal.Count(l => l == "r.Update"));
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Exception && l.Text.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Components_added_during_an_update_start_on_the_next_frame()
    {
        var runner = TestScene.Runner();
        var journal = new List<string>();
        var spawner = runner.Scene.CreateNode("spawner").AddComponent(new Spawner(journal));

        runner.Step();
        Assert.Equal(["s.Awake", "s.OnEnable"], journal);
        runner.Step();
        Assert.Equal(["s.Awake", "s.OnEnable", "s.Start", "s.Update", "s.LateUpdate"], journal);
        Assert.True(spawner.Spawned);
    }

    [Fact]
    public void Destroyed_child_leaves_its_parent_at_end_of_frame_and_is_gone_for_existence_checks_at_once()
    {
        var runner = TestScene.Runner();
        var parent = runner.Scene.CreateNode("p");
        var child = runner.Scene.CreateNode("c", parent);
        var grandchild = runner.Scene.CreateNode("g", child);

        child.Destroy();
        Assert.False(Node.IsAlive(child));
        Assert.False(Node.IsAlive(grandchild));
        Assert.Equal(1, parent.Transform.ChildCount);

        runner.Step();
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(runner.Scene.Find("g"));
    }

    [Fact]
    public void A_component_configured_as_it_is_added_wakes_with_its_configuration()
    {
        var runner = TestScene.Runner();
        var journal = new List<string>();
        var node = runner.Scene.CreateNode("n");

        node.AddComponent<Recorder>(r =>
        {
            r.Journal = journal;
            journal.Add($"configure on {r.Node.Name}");
        });

        Assert.Equal(["configure on n", "r.Awake", "r.OnEnable"], journal);
    }

    [Fact]
    public void A_configuration_that_throws_leaves_no_component_behind()
    {
        var node = TestScene.Runner().Scene.CreateNode("n");
        var journal = new List<string>();

        Assert.Throws<InvalidOperationException>(() => node.AddComponent<Recorder>(r =>
        {
            r.Journal = journal;
            throw new InvalidOperationException("bad value");
        }));

        Assert.Empty(node.Components);
        Assert.Empty(journal);
    }

    [Fact]
    public void Invalid_arguments_name_the_argument()
    {
        var scene = TestScene.Runner().Scene;
        var node = scene.CreateNode("n");
        Assert.Equal("value", Assert.Throws<ArgumentOutOfRangeException>(() => node.Layer = 32).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentOutOfRangeException>(() => node.Transform.Position = new Vector3(float.NaN, 0, 0)).ParamName);
        Assert.Equal("component", Assert.Throws<ArgumentNullException>(() => node.AddComponent((Recorder)null!)).ParamName);
        Assert.Equal(Vector3.Zero, node.Transform.Position);
    }

    private sealed class Spawner(List<string> journal) : Component
    {
        public bool Spawned { get; private set; }

        protected internal override void Update()
        {
            if (!Spawned)
            {
                Spawned = true;
                Node.AddComponent(new Recorder { Journal = journal, Tag = "s" });
            }
        }
    }
}

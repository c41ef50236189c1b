using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.UI;
using Pavoro.Hosting;
using Pavoro.Simulation.Android;
using Pavoro.TestSupport;
using Pavoro.UI;

namespace Pavoro.Tests.Hosting;

/// <summary>The small start-up components on their own: the development start screen, the screen kept awake, and the label holder.</summary>
public sealed class StartupComponentTests
{
    private readonly CapturingLogHandler _logs = new();
    private readonly HeadlessApplication _application = new(Path.GetTempPath());
    private readonly SimulatedScreen _screen = new();

    [Fact]
    public void The_development_start_screen_opens_the_main_scene_on_its_start_button_and_keeps_the_screen_awake()
    {
        var runner = NewRunner();
        var document = runner.Scene.CreateNode("Start screen").AddComponent<UIDocument>();
        var start = runner.Scene.CreateNode("button-start", document.Node).AddComponent<Button>();
        var other = runner.Scene.CreateNode("button-other", document.Node).AddComponent<Button>();
        var screen = document.Node.AddComponent<DevelopmentStartup>();

        runner.Step();
        Assert.Same(document, screen.uIDocument);
        Assert.Same(start, screen.startButton);
        Assert.Equal(IScreenSleep.NeverSleep, _screen.SleepTimeout);
        other.Click();
        runner.Step();
        Assert.Empty(_application.LoadedScenes);

        start.Click();
        runner.Step();

        Assert.Equal([SceneRegistry.MainIndex], _application.LoadedScenes);
    }

    [Fact]
    public void A_start_screen_without_its_button_says_so_and_opens_nothing()
    {
        var runner = NewRunner();
        runner.Scene.CreateNode("Start screen").AddComponent<DevelopmentStartup>();

        runner.Step(3);

        Assert.Empty(_application.LoadedScenes);
        Assert.Contains(_logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"button-start\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Dont_sleep_sets_the_never_sleep_timeout_when_it_starts()
    {
        var runner = NewRunner();
        runner.Scene.CreateNode("Awake").AddComponent<DontSleep>();
        Assert.Equal(SimulatedScreen.SystemDefaultTimeout, _screen.SleepTimeout);

        runner.Step();

        Assert.Equal(IScreenSleep.NeverSleep, _screen.SleepTimeout);
    }

    [Fact]
    public void Output_text_takes_the_label_on_its_own_node_at_start()
    {
        var runner = NewRunner();
        var node = runner.Scene.CreateNode("Output");
        var label = node.AddComponent<Label>();
        runner.Scene.CreateNode("Child", node).AddComponent<Label>();
        var output = node.AddComponent<OutputText>();
        Assert.Null(output.text);

        runner.Step();

        Assert.Same(label, output.text);
    }

    private Engine.Hosting.SceneRunner NewRunner()
    {
        var platform = new PlatformServices(TestScene.Device, _application);
        platform.Register<IScreenSleep>(_screen);
        return TestScene.Runner(new Logger(_logs), platform: platform);
    }
}

using Pavoro.Backend;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Hosting;

namespace Pavoro.Tests.Hosting;

// One test opens the real main scene, whose components register static instances: it runs apart from the others.
[Collection(AppScenesCollection.Name)]
public sealed class SceneLoadingTests : IDisposable
{
    private const string Backend = "http://127.0.0.1:4100/api/anchors/";
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-scenes").FullName;
    private readonly List<string> _journal = [];
    private readonly CapturingLogHandler _logs = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_load_asked_for_inside_a_frame_replaces_the_scene_after_that_frame()
    {
        using var session = NewSession(Scenes());
        var loop = new AppLoop(session);
        var host = new FakeRenderHost();
        session.RegisterHostService<IRenderHost>(host);
        var first = session.Scene;
        var firstAr = session.Phone.Session;
        // The start-up component asks for scene 1 in its third update, as the permission step does once all are granted.
        first.Find("Start")!.GetComponent<Journal>()!.LoadOnUpdate = 3;

        for (var i = 0; i < 3; i++)
        {
            loop.BeginFrame();
            Assert.Same(first, session.Scene);
            loop.EndFrame();
        }

        // The asking frame ran to its end in the old scene; then the old scene unloaded and the new one was built.
        Assert.Equal(
            ["start.Update3", "start.LateUpdate3", "start.OnDisable", "start.OnDestroy", "main.Awake", "main.OnEnable"],
            _journal.SkipWhile(l => l != "start.Update3"));
        Assert.Empty(first.Roots);
        var main = session.Scene;
        Assert.NotSame(first, main);
        Assert.Equal(("Main", 1), (main.Name, session.SceneIndex));
        Assert.NotSame(firstAr, session.Phone.Session);
        Assert.Same(main, session.Phone.Session!.Scene);
        Assert.Same(host, main.Platform.Get<IRenderHost>());
        Assert.Same(first.Platform.Application, main.Platform.Application);
        Assert.Equal(3, main.Time.FrameCount);

        loop.BeginFrame();
        loop.EndFrame();

        Assert.Equal(["main.Start", "main.Update4", "main.LateUpdate4"], _journal.SkipWhile(l => l != "main.Start"));
        Assert.Equal(4, main.Time.FrameCount);
        Assert.Equal(4 * session.Settings.FrameTime, main.Time.Time, 6);
        var api = Assert.Single(main.FindAll<PavoroAPI>());
        Assert.Equal((Backend, 12.5f), (api.url, api.timeout));
        Assert.Contains("Scene 'Main' (build index 1) loaded.", _logs.Texts);
    }

    [Fact]
    public void The_new_scenes_builder_finds_the_phone_attached_and_the_hosts_services()
    {
        IArSession? seenAr = null;
        IRenderHost? seenHost = null;
        var scenes = new SceneRegistry();
        scenes.Add(0, "Startup", (_, _) => { });
        scenes.Add(1, "Main", (scene, _) => (seenAr, seenHost) = (scene.Platform.Get<IArSession>(), scene.Platform.Get<IRenderHost>()));
        using var session = NewSession(scenes);
        var host = new FakeRenderHost();
        session.RegisterHostService<IRenderHost>(host);
        var loop = new AppLoop(session);

        session.Scene.Platform.Application.LoadScene(1);
        loop.BeginFrame();

        Assert.Same(session.Phone.Session, seenAr);
        Assert.Same(host, seenHost);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(99)]
    public void A_build_index_without_a_scene_is_an_error_line_and_the_scene_keeps_running(int index)
    {
        using var session = NewSession(Scenes());
        var loop = new AppLoop(session);
        var first = session.Scene;
        loop.BeginFrame();
        loop.EndFrame();

        first.Platform.Application.LoadScene(index);
        for (var i = 0; i < 3; i++)
        {
            loop.BeginFrame();
            loop.EndFrame();
        }

        Assert.Same(first, session.Scene);
        Assert.Equal(0, session.SceneIndex);
        Assert.Contains("start.Update4", _journal);
        Assert.DoesNotContain("start.OnDisable", _journal);
        var error = Assert.Single(_logs.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal($"No scene has build index {index} (the build has 0, 1); scene 'Startup' stays.", error.Text);
    }

    [Fact]
    public void A_builder_that_throws_leaves_what_it_built_running_and_says_so()
    {
        var scenes = new SceneRegistry();
        scenes.Add(0, "Startup", (_, _) => { });
        scenes.Add(1, "Broken", (scene, session) =>
        {
            scene.CreateNode("Half").AddComponent(new Journal { Tag = "half", Lines = _journal });
            throw new InvalidOperationException("template missing");
        });
        using var session = NewSession(scenes);
        session.Scene.Platform.Application.Quit();
        var loop = new AppLoop(session);

        session.LoadScene(1);
        loop.BeginFrame();
        var quitting = !loop.EndFrame();

        Assert.Equal("Broken", session.Scene.Name);
        Assert.Contains("half.Update1", _journal);
        Assert.Contains(_logs.Lines, l => l.Level == LogLevel.Error && l.Text == "Scene 'Broken' (build index 1) was not built completely: template missing");
        // Quitting belongs to the app, not to one scene.
        Assert.True(quitting);
    }

    [Fact]
    public void A_finger_held_through_a_load_touches_the_new_scene_afresh()
    {
        using var session = NewSession(Scenes());
        var loop = new AppLoop(session);
        session.SetFinger(0, new Vector2(100, 200));
        loop.BeginFrame();
        loop.EndFrame();

        session.LoadScene(1);
        loop.BeginFrame();

        var touch = Assert.Single(session.Scene.Input.Touches);
        Assert.Equal(Pavoro.Engine.Input.TouchPhase.Began, touch.Phase);
        loop.EndFrame();
    }

    [Fact]
    public void The_app_starts_in_the_startup_scene_and_scene_1_is_the_main_scene()
    {
        using var session = NewSession(scenes: null);
        Assert.Equal(("Startup", 0), (session.Scene.Name, session.SceneIndex));

        session.Scene.Platform.Application.LoadScene(SceneRegistry.MainIndex);
        new AppLoop(session).BeginFrame();

        Assert.Equal(("Main", 1), (session.Scene.Name, session.SceneIndex));
    }

    private SceneRegistry Scenes()
    {
        var scenes = new SceneRegistry();
        scenes.Add(0, "Startup", (scene, _) => scene.CreateNode("Start").AddComponent(new Journal { Tag = "start", Lines = _journal }));
        scenes.Add(1, "Main", (scene, _) =>
        {
            scene.CreateNode("Screens").AddComponent(new Journal { Tag = "main", Lines = _journal });
            scene.CreateNode("Backend").AddComponent<PavoroAPI>();
        });
        return scenes;
    }

    private AppSession NewSession(SceneRegistry? scenes)
    {
        var settings = SettingsLoader.Load(
            ["--backend", Backend, "--sim", "DataFolder=" + _dir, "--seed", "5"],
            _dir,
            new Dictionary<string, string> { ["PAVORO_BackendTimeout"] = "12.5" });
        return new AppSession(settings, new ManualClock(), new Logger(_logs), scenes);
    }

    private sealed class Journal : Component
    {
        public string Tag { get; set; } = "j";

        public List<string> Lines { get; set; } = [];

        /// <summary>The update in which this component asks for scene 1; 0 for never.</summary>
        public int LoadOnUpdate { get; set; }

        protected override void Awake() => Lines.Add($"{Tag}.Awake");

        protected override void OnEnable() => Lines.Add($"{Tag}.OnEnable");

        protected override void Start() => Lines.Add($"{Tag}.Start");

        protected override void Update()
        {
            var frame = Scene!.Time.FrameCount;
            Lines.Add($"{Tag}.Update{frame}");
            if (frame == LoadOnUpdate)
            {
                Scene.Platform.Application.LoadScene(1);
            }
        }

        protected override void LateUpdate() => Lines.Add($"{Tag}.LateUpdate{Scene!.Time.FrameCount}");

        protected override void OnDisable() => Lines.Add($"{Tag}.OnDisable");

        protected override void OnDestroy() => Lines.Add($"{Tag}.OnDestroy");
    }

    private sealed class FakeRenderHost : IRenderHost
    {
        public void Render(Camera camera, RenderTexture target)
        {
        }
    }
}

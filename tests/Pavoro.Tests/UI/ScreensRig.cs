using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Capture;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Hosting;
using Pavoro.Hosting.Scripting;
using Pavoro.Location;
using Pavoro.Placement;
using Pavoro.Tests.Support;
using Pavoro.UI;

namespace Pavoro.Tests.UI;

/// <summary>
/// The screens as the app will show them: an app session on a manual clock whose first scene holds the AR camera
/// with its screenshot handler, the cloud anchor manager, the manipulation controller on the plaza and the screens
/// built by <see cref="ScreensBuilder"/> over them. The phone tracks and looks down at the ground ahead. Scripts are
/// played through the session, so that taps reach the nodes through the event system as a finger would.
/// </summary>
internal sealed class ScreensRig : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-screens").FullName;

    /// <param name="backendUrl">
    /// With a backend, the scene also has the GPS provider, the backend client and the save outbox, and every frame
    /// waits for the replies under way.
    /// </param>
    public ScreensRig(string? backendUrl = null, Action<ManipulateObjects>? configure = null)
    {
        string[] args = backendUrl is null ? [] : ["--backend", backendUrl, "--unpaced", "--sim", "PermissionAnswer=Grant"];
        var settings = SettingsLoader.Load([.. args, "--seed", "11", "--sim", "DataFolder=" + _dir], _dir, new Dictionary<string, string>());
        var scenes = new SceneRegistry();
        scenes.Add(SceneRegistry.StartupIndex, "Screens", (scene, session) => Build(scene, session, backendUrl is not null, configure));
        Session = new AppSession(settings, new ManualClock(), new Logger(Log), scenes);
        Loop = new AppLoop(Session);

        PlazaParts.TrackAndLookDown(Session.Phone, Controller, StepUntil);

        // The GPS provider waits 10 s after asking for the location permission before it starts.
        Assert.True(Gps is null || StepUntil(() => Gps.LocationInfo.timestamp > 0, 1000), "no GPS fix");
    }

    public CapturingLogHandler Log { get; } = new();

    public AppSession Session { get; }

    public AppLoop Loop { get; }

    public Scene Scene => Session.Scene;

    public Screens Screens { get; private set; } = null!;

    public ManipulateObjects Controller { get; private set; } = null!;

    public CloudAnchorManager Anchors { get; private set; } = null!;

    public ScreenshotHandler Screenshots { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public CloudAnchorCollection Places { get; } = new();

    public SaveOutbox? Outbox { get; private set; }

    public GpsProvider? Gps { get; private set; }

    /// <summary>Cloud anchors hosted, in order.</summary>
    public List<ICloudAnchor> Hosted { get; } = [];

    public PrefabCollection Catalogue { get; } = PrefabCatalogue.LoadDefault();

    public UIManager Manager => Screens.Manager;

    public UIPlacementScreen Placement => Screens.Placement;

    public UIDiscoverScreen Discover => Screens.Discover;

    public IEnumerable<string> Texts => Log.Texts;

    /// <summary>One frame of the app, as the host runs it.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.BeginFrame();
            Loop.EndFrame();
        }
    }

    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Plays script lines on the session to their end; the line numbers of the steps that failed.</summary>
    public IReadOnlyList<int> Play(string script)
    {
        var runner = new ScriptRunner(ScriptParser.Parse(script), Session, Session.Log);
        var loop = new AppLoop(Session, runner);
        for (var i = 0; i < 5000 && !runner.Finished; i++)
        {
            loop.BeginFrame();
            loop.EndFrame();
        }

        Assert.True(runner.Finished, "the script did not end");
        return runner.FailedLines;
    }

    /// <summary>Taps the named node as a finger would and lets the frame after the tap pass.</summary>
    public void Tap(string node) => Assert.Empty(Play($"tap {node}\nwait 0.02"));

    /// <summary>Whether a finger could tap the node now: it is shown, interactable and not covered.</summary>
    public bool CanTap(string node) => Session.FindTapPoint(node) is not null;

    /// <summary>From the discover screen: picks a template in the list and waits until its preview stands at a spot.</summary>
    public void ChooseTemplate(string showName = "Cube")
    {
        Tap(nameof(UIDiscoverScreen.addObjectButton));
        Tap(UISelectionItem.NodePrefix + showName);
        Assert.True(StepUntil(() => Controller.wasManipulatedObjectPositioned, 120), "the preview found no spot");
    }

    /// <summary>Places the preview through the place button; the placed node.</summary>
    public Node PlaceHere()
    {
        Assert.True(StepUntil(() => Controller.wasManipulatedObjectPositioned, 120), "the preview found no spot");
        var preview = Controller.manipulatedObject!.gameObject;
        Tap(nameof(UIPlacementScreen.placeButton));
        Assert.Null(Controller.manipulatedObject is { } m && ReferenceEquals(m.gameObject, preview) ? m : null);
        return preview;
    }

    /// <summary>Turns the phone to a heading and a downward pitch, slowly enough to keep tracking.</summary>
    public void Look(float yaw, float pitch)
    {
        var phone = Session.Phone;
        phone.Motion.TurnTo(yaw, pitch, 60f);
        Assert.True(StepUntil(() => phone.Motion.IsIdle, 300));
        Assert.True(StepUntil(() => phone.Session!.IsTracking, 300));
        Step(3);
    }

    /// <summary>Walks round the new anchor at 2.5 m, looking at it, until <paramref name="done"/> holds.</summary>
    public void WalkRound(Func<bool> done, int maxFrames = 3000)
    {
        var phone = Session.Phone;
        var anchor = Controller.UsedLocalAnchor;
        Assert.NotNull(anchor);
        PlazaParts.WalkRound(phone, phone.Session!.ToWorld(anchor.Node.Transform.WorldPose).Position, done, () => Step(), maxFrames);

        Assert.True(done(), "walking round the anchor did not get there");
    }

    public void Dispose()
    {
        Session.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void Build(Scene scene, AppSession session, bool withBackend, Action<ManipulateObjects>? configure)
    {
        var ar = session.Phone.Session!;
        Camera = ar.CameraNode.AddComponent<Camera>(c =>
        {
            c.FieldOfView = session.Phone.Settings.CameraFieldOfView;
            c.IsMain = true;
        });
        Screenshots = ar.CameraNode.AddComponent<ScreenshotHandler>();

        Anchors = PlazaParts.CloudAnchors(scene, ar.CameraNode, Places);
        if (withBackend)
        {
            var api = scene.CreateNode("Api").AddComponent<PavoroAPI>();
            Gps = scene.CreateNode("GPS").AddComponent<GpsProvider>(g => g.cameraTransform = ar.CameraNode.Transform);
            var gps = Gps;
            Outbox = scene.CreateNode("Outbox").AddComponent<SaveOutbox>(o =>
            {
                o.api = api;
                o.gps = gps;
            });
        }

        Controller = PlazaParts.Controller(ar, Camera, Anchors, c =>
        {
            c.Gps = Gps;
            c.saveOutbox = Outbox;
            configure?.Invoke(c);
        });

        Screens = ScreensBuilder.Build(scene, Controller, Catalogue, Anchors);
        Screenshots.UI = Screens.Root;
        Anchors.networkStatus = Screens.NetworkStatus;
        if (scene.FindFirst<PavoroAPI>() is { } client)
        {
            client.networkStatus = Screens.NetworkStatus;
            Outbox!.networkStatus = Screens.NetworkStatus;
        }

        Anchors.onAnchorCreated.AddListener(Hosted.Add);
    }
}

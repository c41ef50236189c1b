using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Capture;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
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
/// over them, each built by the app's own <see cref="MainScene"/> builders. The phone tracks and looks down at the ground ahead. Scripts are
/// played through the session, so that taps reach the nodes through the event system as a finger would.
/// </summary>
internal sealed class ScreensRig : PhoneRig, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-screens").FullName;

    /// <param name="backendUrl">
    /// With a backend, the scene also has the backend client, the save outbox and the location views with their GPS
    /// provider, and every frame waits for the replies under way.
    /// </param>
    public ScreensRig(string? backendUrl = null, Action<ManipulateObjects>? configure = null)
    {
        string[] args = backendUrl is null ? [] : ["--backend", backendUrl, "--unpaced", "--sim", "PermissionAnswer=Grant"];
        var settings = SettingsLoader.Load([.. args, "--seed", "11", "--sim", "DataFolder=" + _dir], _dir, new Dictionary<string, string>());
        var scenes = new SceneRegistry();
        scenes.Add(SceneRegistry.StartupIndex, "Screens", (scene, session) => Build(scene, session, backendUrl is not null, configure));
        Session = new AppSession(settings, new ManualClock(), new Logger(Log), scenes);
        Loop = new AppLoop(Session);
        Driver = new HeadlessPhone(Loop);

        TrackAndLookDown();

        // The GPS provider waits 10 s after asking for the location permission before it starts.
        Assert.True(Gps is null || StepUntil(() => Gps.LocationInfo.timestamp > 0, 1000), "no GPS fix");
    }

    public AppSession Session { get; }

    public AppLoop Loop { get; }

    public Screens Screens { get; private set; } = null!;

    public CloudAnchorManager Anchors { get; private set; } = null!;

    public ScreenshotHandler Screenshots { get; private set; } = null!;

    public SaveOutbox? Outbox { get; private set; }

    public GpsProvider? Gps { get; private set; }

    /// <summary>Cloud anchors hosted, in order.</summary>
    public List<ICloudAnchor> Hosted { get; } = [];

    public UIManager Manager => Screens.Manager;

    public UIPlacementScreen Placement => Screens.Placement;

    public UIDiscoverScreen Discover => Screens.Discover;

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

    /// <summary>Walks round the new anchor at 2.5 m, looking at it, until <paramref name="done"/> holds.</summary>
    public void WalkRound(Func<bool> done, int maxFrames = 3000)
    {
        var anchor = Controller.UsedLocalAnchor;
        Assert.NotNull(anchor);
        Assert.True(Driver.WalkRound(Driver.WorldPose(anchor.Node).Position, done, maxFrames), "walking round the anchor did not get there");
    }

    public void Dispose()
    {
        Session.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void Build(Scene scene, AppSession session, bool withBackend, Action<ManipulateObjects>? configure)
    {
        // The app's parts in the app's order.
        var camera = MainScene.BuildArCamera(scene, session.Phone);
        Screenshots = camera.Node.GetComponent<ScreenshotHandler>()!;
        var api = withBackend ? MainScene.BuildBackendClient(scene, session.Settings.Backend.ToString(), session.Settings.BackendTimeout) : null;
        Anchors = MainScene.BuildCloudAnchors(scene, camera, Places);
        Outbox = api is null ? null : MainScene.BuildSaveOutbox(scene, api, session.Settings.Outbox);
        Controller = MainScene.BuildController(scene, camera, Anchors, Outbox, configure);
        Screens = MainScene.BuildScreens(scene, Controller, Catalogue, Anchors, camera, api, Outbox);
        if (withBackend)
        {
            Gps = MainScene.BuildGuidance(scene, camera, Places, Screens.Root, Controller, Outbox).Gps;
        }

        Anchors.onAnchorCreated.AddListener(Hosted.Add);
    }
}

using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Hosting;
using Pavoro.Location;
using Pavoro.Placement;
using Pavoro.Simulation.Device;
using Pavoro.Simulation.Settings;
using Pavoro.Tests.Backend;
using Pavoro.Tests.Support;
using Pavoro.UI;

namespace Pavoro.Tests.Placement;

/// <summary>
/// One simulated phone on the plaza running the saving and finding parts of the app against a backend, built as the
/// app builds them: GPS provider, backend client and network indicator, cloud anchor manager, anchor resolver, save
/// outbox and manipulation controller. Phones made with the same data folder share one cloud anchor store; a phone made again with the same
/// profile is the same phone started again, with its data folder as it was left. Every frame waits for the backend
/// replies under way, so that each lands in the frame after its request.
/// </summary>
internal sealed class SavingPhone : PhoneRig
{
    public const float FrameTime = 1f / 16f;

    public SavingPhone(string dataFolder, string profile, string backendUrl, Action<SaveOutbox>? outbox = null)
    {
        var log = new Logger(Log);
        var phone = new SimulatedPhone(new SimulationSettings { DataFolder = dataFolder, Profile = profile, Seed = 7, PermissionAnswer = PermissionAnswer.Grant }, log);
        var clock = new ManualClock();
        Host = new BackendHostServices(clock);
        Driver = new HeadlessPhone(phone, log, FrameTime, clock, Host.WaitForReplies);
        Scene.Platform.Register(Host);

        // The app's parts in the app's order, with an indicator of their own in place of the screens.
        Status = NetworkIndicator.Build(Scene);
        Api = MainScene.BuildBackendClient(Scene, backendUrl);
        Manager = MainScene.BuildCloudAnchors(Scene, Camera, Places);
        Manager.onAnchorCreated.AddListener(Hosted.Add);
        Outbox = MainScene.BuildSaveOutbox(Scene, Api, new OutboxSettings(), outbox);
        Controller = MainScene.BuildController(Scene, Camera, Manager, Outbox);
        MainScene.ShowNetworkOn(Status, Api, Manager, Outbox);
        Gps = Scene.CreateNode("GPS").AddComponent<GpsProvider>(g => g.cameraTransform = Camera.Transform);
        MainScene.SaveWithFixesOf(Gps, Controller, Outbox);
        Resolver = MainScene.BuildResolver(Scene, Manager, Gps, Places, Catalogue, Api, Controller);
        TrackAndLookDown();
    }

    public ManualClock Clock => Driver.Clock;

    public SceneRunner Runner => Driver.Runner;

    public BackendHostServices Host { get; }

    public UiNetworkStatus Status { get; }

    public PavoroAPI Api { get; }

    public GpsProvider Gps { get; }

    public CloudAnchorManager Manager { get; }

    public AnchorResolver Resolver { get; }

    public SaveOutbox Outbox { get; }

    /// <summary>Cloud anchors this phone hosted, in order.</summary>
    public List<ICloudAnchor> Hosted { get; } = [];

    /// <summary>"hidden", "processing", "done" or "error".</summary>
    public string Indicator => NetworkIndicator.Shown(Status);

    /// <summary>Places an object of the template where the phone aims now, in the given colour, and returns its node.</summary>
    public Node PlaceHere(string template, Color color)
    {
        Controller.SetManipulationMode(ManipulateObjects.ManipulationMode.Add);
        var node = PlaceWithController(template);
        node.GetComponent<Renderer>()!.Material.Color = color;
        Controller.EndManipulation();
        return node;
    }

    /// <summary>Turns the phone to aim the centre of the screen at a world point.</summary>
    public void AimAt(Vector3 world) => Assert.True(Driver.AimAt(world), "the phone did not turn to the point and track");

    /// <summary>Walks round the new anchor at 2.5 m, looking at it, until it is hosted, and returns the cloud anchor.</summary>
    public ICloudAnchor HostNewAnchor()
    {
        var anchor = Controller.UsedLocalAnchor;
        Assert.NotNull(anchor);
        Manager.EnableQualityMarker();
        Driver.WalkRound(WorldPose(anchor.Node).Position, () => Hosted.Count > 0);

        return Assert.Single(Hosted);
    }
}

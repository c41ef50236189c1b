using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Location;
using Pavoro.Placement;
using Pavoro.Simulation.Device;
using Pavoro.Simulation.Settings;
using Pavoro.Tests.Backend;
using Pavoro.Tests.Support;
using Pavoro.UI;

namespace Pavoro.Tests.Placement;

/// <summary>
/// One simulated phone on the plaza running the saving and finding parts of the app against a backend: GPS provider,
/// backend client and network indicator, cloud anchor manager, anchor resolver, save outbox and manipulation
/// controller. Phones made with the same data folder share one cloud anchor store; a phone made again with the same
/// profile is the same phone started again, with its data folder as it was left. Every frame waits for the backend
/// replies under way, so that each lands in the frame after its request.
/// </summary>
internal sealed class SavingPhone
{
    public const float FrameTime = 1f / 16f;

    public SavingPhone(string dataFolder, string profile, string backendUrl, Action<SaveOutbox>? outbox = null)
    {
        var log = new Logger(Log);
        Phone = new SimulatedPhone(new SimulationSettings { DataFolder = dataFolder, Profile = profile, Seed = 7, PermissionAnswer = PermissionAnswer.Grant }, log);
        Clock = new ManualClock();
        Scene = new Scene(Clock, log, Phone.CreatePlatformServices());
        Runner = new SceneRunner(Scene, Clock, FrameTime);
        Host = new BackendHostServices(Clock);
        Scene.Platform.Register(Host);
        var session = Phone.Attach(Scene);
        Camera = session.CameraNode.AddComponent<Camera>(c => c.FieldOfView = Phone.Settings.CameraFieldOfView);

        Status = NetworkIndicator.Build(Scene);
        Api = Scene.CreateNode("Api").AddComponent<PavoroAPI>(a =>
        {
            a.url = backendUrl;
            a.networkStatus = Status;
        });
        Gps = Scene.CreateNode("GPS").AddComponent<GpsProvider>(g => g.cameraTransform = session.CameraNode.Transform);

        Manager = PlazaParts.CloudAnchors(Scene, session.CameraNode, Places, Status);
        Manager.onAnchorCreated.AddListener(Hosted.Add);
        Resolver = Scene.CreateNode("Resolver").AddComponent<AnchorResolver>(r =>
        {
            r.api = Api;
            r.gps = Gps;
            r.manager = Manager;
            r.cloudAnchorCollection = Places;
            r.prefabCollection = Catalogue;
        });
        Outbox = Scene.CreateNode("Outbox").AddComponent<SaveOutbox>(o =>
        {
            o.api = Api;
            o.networkStatus = Status;
            o.gps = Gps;
            outbox?.Invoke(o);
        });

        Controller = PlazaParts.Controller(session, Camera, Manager, c =>
        {
            c.Gps = Gps;
            c.saveOutbox = Outbox;
        });
        Resolver.unsavedEdits = Controller;
        PlazaParts.TrackAndLookDown(Phone, Controller, (condition, frames) => StepUntil(condition, frames), Look);
    }

    public CapturingLogHandler Log { get; } = new();

    public SimulatedPhone Phone { get; }

    public ManualClock Clock { get; }

    public Scene Scene { get; }

    public SceneRunner Runner { get; }

    public BackendHostServices Host { get; }

    public Camera Camera { get; }

    public UiNetworkStatus Status { get; }

    public PavoroAPI Api { get; }

    public GpsProvider Gps { get; }

    public CloudAnchorCollection Places { get; } = new();

    public CloudAnchorManager Manager { get; }

    public AnchorResolver Resolver { get; }

    public SaveOutbox Outbox { get; }

    public ManipulateObjects Controller { get; }

    public PrefabCollection Catalogue { get; } = PrefabCatalogue.LoadDefault();

    /// <summary>Cloud anchors this phone hosted, in order.</summary>
    public List<ICloudAnchor> Hosted { get; } = [];

    public IEnumerable<string> Texts => Log.Texts;

    /// <summary>"hidden", "processing", "done" or "error".</summary>
    public string Indicator => NetworkIndicator.Shown(Status);

    /// <summary>Runs frames, each followed by waiting for the replies under way.</summary>
    public void Step(int frames = 1, float? frameTime = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Runner.Step(1, frameTime ?? FrameTime);
            Host.WaitForReplies();
        }
    }

    public bool StepUntil(Func<bool> condition, int maxFrames, float? frameTime = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(1, frameTime);
        }

        return condition();
    }

    public PavoroPrefab Template(string name) => Catalogue.value.Single(p => p.showName == name);

    /// <summary>Places an object of the template where the phone aims now, in the given colour, and returns its node.</summary>
    public Node PlaceHere(string template, Color color)
    {
        Controller.SetManipulationMode(ManipulateObjects.ManipulationMode.Add);
        Controller.ChangePrefab(Template(template));
        Assert.True(StepUntil(() => Controller.wasManipulatedObjectPositioned, 60), "the preview found no spot");
        var node = Controller.manipulatedObject!.gameObject;
        Controller.TriggerPlace();
        Assert.Null(Controller.manipulatedObject);
        node.GetComponent<Renderer>()!.Material.Color = color;
        Controller.EndManipulation();
        return node;
    }

    /// <summary>Turns the phone to a heading and a downward pitch, slowly enough to keep tracking.</summary>
    public void Look(float yaw, float pitch)
    {
        Phone.Motion.TurnTo(yaw, pitch, 60f);
        Assert.True(StepUntil(() => Phone.Motion.IsIdle, 300));
        Assert.True(StepUntil(() => Phone.Session!.IsTracking, 300));
        StepUntil(AimMeetsPlane, 40);
        Step();
    }

    /// <summary>Turns the phone to aim the centre of the screen at a world point.</summary>
    public void AimAt(Vector3 world)
    {
        var d = world - Phone.Position;
        var flat = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
        Look(MathF.Atan2(d.X, d.Z) * Rotations.Rad2Deg, MathF.Atan2(-d.Y, flat) * Rotations.Rad2Deg);
    }

    public bool AimMeetsPlane()
    {
        var input = Scene.Input;
        return Scene.Platform.Require<IArRaycaster>().Raycast(new Vector2(input.ScreenWidth / 2f, input.ScreenHeight / 2f), []);
    }

    /// <summary>Where a node stands in the simulated world.</summary>
    public Pose WorldPose(Node node) => Phone.Session!.ToWorld(node.Transform.WorldPose);

    /// <summary>Walks round the new anchor at 2.5 m, looking at it, until it is hosted, and returns the cloud anchor.</summary>
    public ICloudAnchor HostNewAnchor()
    {
        var anchor = Controller.UsedLocalAnchor;
        Assert.NotNull(anchor);
        Manager.EnableQualityMarker();
        PlazaParts.WalkRound(Phone, WorldPose(anchor.Node).Position, () => Hosted.Count > 0, () => Step());

        return Assert.Single(Hosted);
    }
}

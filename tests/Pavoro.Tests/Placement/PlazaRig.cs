using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;
using Pavoro.Placement;
using Pavoro.Simulation.Device;
using Pavoro.Simulation.Settings;
using Pavoro.Tests.Support;
using Pavoro.UI;

namespace Pavoro.Tests.Placement;

/// <summary>
/// A simulated phone on the built-in plaza, tracking and looking down at the ground 1.8 m ahead, with the manipulation
/// controller on the AR session's node, the real cloud anchor manager on the simulated cloud anchor service, the
/// app's template catalogue, a colour wheel at the bottom of the screen and a button at the top right. Frames last
/// 1/16 s, so that gesture delays add up exactly.
/// </summary>
internal sealed class PlazaRig : IDisposable
{
    public const float FrameTime = 1f / 16f;
    public static readonly Vector2 WheelCentre = new(270f, 185f);
    public static readonly Vector2 ButtonCentre = new(470f, 1035f);

    private readonly Dictionary<int, Vector2> _fingers = [];
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pavoro-placement-" + Guid.NewGuid().ToString("N"));

    public PlazaRig(Action<ManipulateObjects>? configure = null)
    {
        var log = new Logger(Log);
        Phone = new SimulatedPhone(new SimulationSettings { DataFolder = _folder, Profile = "placer", Seed = 7, PermissionAnswer = PermissionAnswer.Grant }, log);
        var clock = new ManualClock();
        Scene = new Scene(clock, log, Phone.CreatePlatformServices());
        Runner = new SceneRunner(Scene, clock, FrameTime);
        var session = Phone.Attach(Scene);
        Camera = session.CameraNode.AddComponent<Camera>(c => c.FieldOfView = Phone.Settings.CameraFieldOfView);
        BuildUi();

        Manager = PlazaParts.CloudAnchors(Scene, session.CameraNode, Places);
        Controller = PlazaParts.Controller(session, Camera, Manager, configure);
        PlazaParts.TrackAndLookDown(Phone, Controller, Runner.StepUntil);
    }

    public CapturingLogHandler Log { get; } = new();

    public SimulatedPhone Phone { get; }

    public Scene Scene { get; }

    public SceneRunner Runner { get; }

    public Camera Camera { get; }

    public CloudAnchorCollection Places { get; } = new();

    public CloudAnchorManager Manager { get; }

    public ManipulateObjects Controller { get; }

    public ColorPaletteController Wheel { get; private set; } = null!;

    public Button Button { get; private set; } = null!;

    public PrefabCollection Catalogue { get; } = PrefabCatalogue.LoadDefault();

    public IEnumerable<string> Texts => Log.Texts;

    public PavoroPrefab Template(string name) => Catalogue.value.Single(p => p.showName == name);

    /// <summary>Where the AR ray cast through the centre of the screen meets a plane now.</summary>
    public Vector3 AimedPlanePoint()
    {
        var hits = new List<ArRaycastHit>();
        var input = Scene.Input;
        Assert.True(Scene.Platform.Require<IArRaycaster>().Raycast(new Vector2(input.ScreenWidth / 2f, input.ScreenHeight / 2f), hits), "the aim meets no plane");
        return hits[0].Pose.Position;
    }

    /// <summary>Selects a template and steps until its preview stands at a spot.</summary>
    public ManipulateObjects.ManipulationObjectInfo Preview(string template)
    {
        Controller.ChangePrefab(Template(template));
        Assert.True(Runner.StepUntil(() => Controller.wasManipulatedObjectPositioned, 60), "the preview found no spot");
        return Controller.manipulatedObject!;
    }

    /// <summary>Places a preview of the template where the phone aims now and returns the placed node.</summary>
    public Node PlaceHere(string template = "Cube")
    {
        var preview = Preview(template).gameObject;
        Controller.TriggerPlace();
        Assert.Null(Controller.manipulatedObject);
        return preview;
    }

    /// <summary>Turns the phone by <paramref name="yaw"/> degrees, slowly enough to keep tracking, and steps until the controller has followed.</summary>
    public void Turn(float yaw) => Look(Phone.Yaw + yaw, Phone.Pitch);

    /// <summary>Turns the phone to a heading and a downward pitch, slowly enough to keep tracking.</summary>
    public void Look(float yaw, float pitch)
    {
        Phone.Motion.TurnTo(yaw, pitch, 60f);
        Assert.True(Runner.StepUntil(() => Phone.Motion.IsIdle, 300));
        Assert.True(Runner.StepUntil(() => Phone.Session!.IsTracking, 300));

        // A surface newly in view takes a moment to be detected; the sky never is.
        Runner.StepUntil(() => AimMeetsPlane(), 40);
        Runner.Step();
    }

    public bool AimMeetsPlane()
    {
        var input = Scene.Input;
        return Scene.Platform.Require<IArRaycaster>().Raycast(new Vector2(input.ScreenWidth / 2f, input.ScreenHeight / 2f), []);
    }

    /// <summary>Reports the fingers and runs one frame; a null position lifts that finger where it last was.</summary>
    public void Touch(params (int Finger, Vector2? Position)[] fingers)
    {
        foreach (var (finger, position) in fingers)
        {
            if (position is { } p)
            {
                _fingers[finger] = p;
            }

            Scene.Input.SetPointer(finger, _fingers.GetValueOrDefault(finger), position is not null);
        }

        Runner.Step();
    }

    public Vector2 ScreenPointOf(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private void BuildUi()
    {
        var canvas = Scene.CreateNode("canvas").AddComponent<Canvas>();
        var centre = Scene.Input.ScreenSize / 2f;
        var wheelNode = Scene.CreateNode("colorPalette", canvas.Node);
        var rect = wheelNode.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(300f);
        rect.AnchoredPosition = WheelCentre - centre;
        var ringNode = Scene.CreateNode("ring", wheelNode);
        ringNode.AddComponent<RectTransform>().SizeDelta = new Vector2(300f);
        ringNode.AddComponent<Image>();
        var picker = Scene.CreateNode("picker", wheelNode).AddComponent<RectTransform>();
        picker.AnchoredPosition = new Vector2(150f, 0f);
        Wheel = wheelNode.AddComponent(new ColorPaletteController { picker = picker, inertia = false });

        var buttonNode = Scene.CreateNode("placeButton", canvas.Node);
        var buttonRect = buttonNode.AddComponent<RectTransform>();
        buttonRect.SizeDelta = new Vector2(100f);
        buttonRect.AnchoredPosition = ButtonCentre - centre;
        var image = buttonNode.AddComponent<Image>();
        Button = buttonNode.AddComponent<Button>(b => b.TargetGraphic = image);
    }
}

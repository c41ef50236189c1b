using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;
using Pavoro.Hosting;
using Pavoro.Placement;
using Pavoro.Simulation.Device;
using Pavoro.Simulation.Settings;
using Pavoro.Tests.Support;
using Pavoro.UI;

namespace Pavoro.Tests.Placement;

/// <summary>
/// A simulated phone on the built-in plaza, tracking and looking down at the ground 1.8 m ahead, with the manipulation
/// controller as the app builds it, the real cloud anchor manager on the simulated cloud anchor service, the
/// app's template catalogue, a colour wheel at the bottom of the screen and a button at the top right. Frames last
/// 1/16 s, so that gesture delays add up exactly.
/// </summary>
internal sealed class PlazaRig : PhoneRig, IDisposable
{
    public const float FrameTime = 1f / 16f;
    public static readonly Vector2 WheelCentre = new(270f, 185f);
    public static readonly Vector2 ButtonCentre = new(470f, 1035f);

    private readonly Dictionary<int, Vector2> _fingers = [];
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pavoro-placement-" + Guid.NewGuid().ToString("N"));

    public PlazaRig(Action<ManipulateObjects>? configure = null)
    {
        var log = new Logger(Log);
        var phone = new SimulatedPhone(new SimulationSettings { DataFolder = _folder, Profile = "placer", Seed = 7, PermissionAnswer = PermissionAnswer.Grant }, log);
        Driver = new HeadlessPhone(phone, log, FrameTime);
        BuildUi();

        Manager = MainScene.BuildCloudAnchors(Scene, Camera, Places);
        Controller = MainScene.BuildController(Scene, Camera, Manager, outbox: null, configure);
        TrackAndLookDown();
    }

    public SceneRunner Runner => Driver.Runner;

    public CloudAnchorManager Manager { get; }

    public ColorPaletteController Wheel { get; private set; } = null!;

    public Button Button { get; private set; } = null!;

    /// <summary>Where the AR ray cast through the centre of the screen meets a plane now.</summary>
    public Vector3 AimedPlanePoint()
    {
        var point = Driver.AimedPlanePoint();
        Assert.True(point is not null, "the aim meets no plane");
        return point.Value;
    }

    /// <summary>Selects a template and steps until its preview stands at a spot.</summary>
    public ManipulateObjects.ManipulationObjectInfo Preview(string template)
    {
        var preview = Driver.Preview(Controller, Template(template));
        Assert.True(preview is not null, "the preview found no spot");
        return preview;
    }

    /// <summary>Places a preview of the template where the phone aims now and returns the placed node.</summary>
    public Node PlaceHere(string template = "Cube") => PlaceWithController(template);

    /// <summary>Turns the phone by <paramref name="yaw"/> degrees, slowly enough to keep tracking, and steps until the controller has followed.</summary>
    public void Turn(float yaw) => Look(Phone.Yaw + yaw, Phone.Pitch);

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

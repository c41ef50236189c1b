using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Placement;
using Pavoro.Simulation.Device;

namespace Pavoro.Hosting;

/// <summary>
/// A simulated phone on a manual clock with its scene and the app's AR camera, and the moves tests and benchmarks
/// make with it: stepping frames, turning, aiming, walking round a place and placing an object. The moves answer
/// whether they got there, so that the caller decides how a wait that never ends fails.
/// </summary>
internal sealed class HeadlessPhone
{
    private readonly SceneRunner? _runner;
    private readonly Func<Scene> _scene;
    private readonly Action<float?> _frame;
    private readonly Func<Camera> _camera;

    /// <summary>A new scene on the phone's own platform, the AR session attached and the AR camera built as the app builds it.</summary>
    /// <param name="clock">The scene's clock, when a part made before the scene needs it; a new one when not given.</param>
    /// <param name="afterFrame">Runs after every frame (waiting for the backend replies under way, say).</param>
    public HeadlessPhone(SimulatedPhone phone, Logger log, float frameTime, ManualClock? clock = null, Action? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(phone);
        ArgumentNullException.ThrowIfNull(log);
        Phone = phone;
        Clock = clock ?? new ManualClock();
        var scene = new Scene(Clock, log, phone.CreatePlatformServices());
        var runner = new SceneRunner(scene, Clock, frameTime);
        _runner = runner;
        _scene = () => scene;
        _frame = dt =>
        {
            runner.Step(1, dt);
            afterFrame?.Invoke();
        };
        phone.Attach(scene);
        var camera = MainScene.BuildArCamera(scene, phone);
        _camera = () => camera;
    }

    /// <summary>The phone of a running app session, each frame run through its loop as the host runs it.</summary>
    public HeadlessPhone(AppLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var session = loop.Session;
        Phone = session.Phone;
        Clock = session.Clock as ManualClock ?? throw new ArgumentException("The session does not run on a manual clock.", nameof(loop));
        _scene = () => session.Scene;
        _frame = dt =>
        {
            if (dt is not null)
            {
                throw new InvalidOperationException("An app session's frames last as its settings say.");
            }

            loop.BeginFrame();
            loop.EndFrame();
        };
        _camera = () => Camera.FindMain(session.Scene) ?? throw new InvalidOperationException($"Scene '{session.Scene.Name}' has no main camera.");
    }

    public SimulatedPhone Phone { get; }

    public ManualClock Clock { get; }

    public Scene Scene => _scene();

    /// <summary>The scene's runner; an app session's frames go through its loop instead.</summary>
    public SceneRunner Runner => _runner ?? throw new InvalidOperationException("An app session's frames run through its loop; step the driver.");

    /// <summary>The AR camera; in an app session, the main camera of the scene running now.</summary>
    public Camera Camera => _camera();

    /// <summary>Runs frames, of the runner's frame time unless given.</summary>
    public void Step(int frames = 1, float? frameTime = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (var i = 0; i < frames; i++)
        {
            _frame(frameTime);
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float? frameTime = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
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

    /// <summary>Whether the AR ray cast through the centre of the screen meets a plane now.</summary>
    public bool AimMeetsPlane() => AimedPlanePoint() is not null;

    /// <summary>Where the AR ray cast through the centre of the screen meets a plane now; null when it meets none.</summary>
    public Vector3? AimedPlanePoint()
    {
        var hits = new List<ArRaycastHit>();
        var input = Scene.Input;
        return Scene.Platform.Require<IArRaycaster>().Raycast(new Vector2(input.ScreenWidth / 2f, input.ScreenHeight / 2f), hits)
            ? hits[0].Pose.Position
            : null;
    }

    /// <summary>Takes a small step so that the AR session starts tracking; false when it never does.</summary>
    public bool StartTracking()
    {
        Phone.Motion.WalkTo(Phone.Position + new Vector3(0.3f, 0f, 0f), 0.5f);
        return StepUntil(() => Phone.Session!.IsTracking, 300) && StepUntil(() => Phone.Motion.IsIdle, 300);
    }

    /// <summary>
    /// Turns the phone to a heading and a downward pitch, slowly enough to keep tracking, and gives a surface newly in
    /// view a moment to be detected (the sky never is); false when the phone did not get there tracking.
    /// </summary>
    public bool Look(float yaw, float pitch)
    {
        Phone.Motion.TurnTo(yaw, pitch, 60f);
        if (!StepUntil(() => Phone.Motion.IsIdle, 300) || !StepUntil(() => Phone.Session!.IsTracking, 300))
        {
            return false;
        }

        StepUntil(AimMeetsPlane, 40);
        Step();
        return true;
    }

    /// <summary>Turns the phone to aim the centre of the screen at a world point.</summary>
    public bool AimAt(Vector3 world)
    {
        var d = world - Phone.Position;
        var flat = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
        return Look(MathF.Atan2(d.X, d.Z) * Rotations.Rad2Deg, MathF.Atan2(-d.Y, flat) * Rotations.Rad2Deg);
    }

    /// <summary>Where a node stands in the simulated world.</summary>
    public Pose WorldPose(Node node) => Phone.Session!.ToWorld(node.Transform.WorldPose);

    /// <summary>Walks round the place at 2.5 m and 1.5 m up, half a degree a frame, looking at it, until <paramref name="done"/> holds; whether it does.</summary>
    public bool WalkRound(Vector3 place, Func<bool> done, int maxFrames = 3000)
    {
        var start = Phone.Position - place;
        var heading = MathF.Atan2(start.X, start.Z) * Rotations.Rad2Deg;
        for (var frame = 0; frame < maxFrames && !done(); frame++)
        {
            heading += 0.5f;
            var rad = heading * Rotations.Deg2Rad;
            Phone.Position = place + new Vector3(MathF.Sin(rad) * 2.5f, 1.5f, MathF.Cos(rad) * 2.5f);
            Phone.LookAt(place);
            Step();
        }

        return done();
    }

    /// <summary>Selects a template and steps until its preview stands at a spot; the preview, or null when it found none.</summary>
    public ManipulateObjects.ManipulationObjectInfo? Preview(ManipulateObjects controller, PavoroPrefab template, int maxFrames = 60)
    {
        controller.ChangePrefab(template);
        return StepUntil(() => controller.wasManipulatedObjectPositioned, maxFrames) ? controller.manipulatedObject : null;
    }

    /// <summary>Places a preview of the template where the phone aims now; the placed node, or null when the preview found no spot.</summary>
    public Node? PlaceHere(ManipulateObjects controller, PavoroPrefab template)
    {
        if (Preview(controller, template) is not { } preview)
        {
            return null;
        }

        controller.TriggerPlace();
        return preview.gameObject;
    }
}

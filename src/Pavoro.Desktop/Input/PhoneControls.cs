using Pavoro.Desktop.Rendering;
using Pavoro.Hosting;
using Raylib_cs;

namespace Pavoro.Desktop.Input;

/// <summary>
/// The desktop stand-in for holding a phone: the mouse is finger 0 (Ctrl adds a mirrored second finger, the wheel
/// pinches), the right button and arrow keys turn and tilt, WASD walks, Shift runs, Q and E lower and raise.
/// </summary>
internal sealed class PhoneControls : IDisposable
{
    public const float WalkSpeed = 1.4f;
    public const float RunFactor = 3f;
    public const float LiftSpeed = 1f;
    public const float KeyTurnSpeed = 90f;
    public const float MouseTurnPerPixel = 0.25f;
    private const float PinchStartRadius = 80f;
    private const float PinchStep = 1.1f;
    private const double PinchIdleSeconds = 0.25;
    // A stall (the window dragged, a breakpoint) must not carry the phone metres away in one step.
    private const double MaxStepSeconds = 0.25;

    private readonly KeyPresses _keys = new();
    private readonly MouseClicks _mouse = new();
    private readonly List<bool> _rawButtons = [];
    private RawButtonEvents? _raw;
    private bool _rawOpened;
    private Vector2? _press;
    private bool _mirror;
    private float? _pinchRadius;
    private Vector2 _pinchCentre;
    private double _pinchIdle;
    private double? _lastSeconds;

    /// <summary>The keys and what they do, for the help overlay.</summary>
    public static readonly (string Keys, string Action)[] Help =
    [
        ("Mouse left", "touch (finger 0)"),
        ("Ctrl + drag", "second finger, mirrored"),
        ("Mouse wheel", "pinch about the cursor"),
        ("Right drag", "turn and tilt the phone"),
        ("Arrow keys", "turn and tilt"),
        ("W A S D", "walk (Shift: run)"),
        ("Q / E", "lower / raise the phone"),
        ("Escape", "back key"),
        ("F12", "save a screenshot"),
        ("F9", "start / stop recording a script"),
        ("H", "show / hide this help"),
    ];

    public bool HelpVisible { get; private set; }

    /// <summary>While set, nothing reaches the phone: a question of the window's own is in front.</summary>
    public bool Blocked { get; set; }

    /// <summary>The left button went down this frame, however short the click.</summary>
    public bool MousePressed => _mouse.Pressed;

    /// <summary>A window screenshot was asked for this frame.</summary>
    public bool ScreenshotRequested { get; private set; }

    /// <summary>F9 was pressed this frame: a recording starts or stops.</summary>
    public bool RecordRequested { get; private set; }

    /// <summary>The back key was pressed this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Reads the mouse and keys; movement is paced by the session's clock since the last call.</summary>
    public void Update(AppSession session, PhoneFrame frame, PhoneDialogs dialogs)
    {
        var now = session.Clock.Seconds;
        var dt = _lastSeconds is { } last ? (float)Math.Clamp(now - last, 0, MaxStepSeconds) : 0f;
        _lastSeconds = now;
        _keys.Read();
        if (Blocked)
        {
            ScreenshotRequested = false;
            ReadMouse(session, onPhone: true);
            EndPinch(session);
            if (_press is not null)
            {
                _press = null;
                session.SetFinger(0, null);
                session.SetFinger(1, null);
            }

            return;
        }

        ScreenshotRequested = _keys.Pressed(KeyboardKey.F12);
        RecordRequested = _keys.Pressed(KeyboardKey.F9);
        BackPressed = _keys.Pressed(KeyboardKey.Escape);
        if (_keys.Pressed(KeyboardKey.H))
        {
            HelpVisible = !HelpVisible;
        }

        if (BackPressed)
        {
            session.PressBack();
        }

        UpdateFingers(session, frame, dialogs, dt);
        UpdateDevice(session, dt);
    }

    public void Dispose() => _raw?.Dispose();

    /// <summary>Takes the left button's state, with the clicks too short for the window library to see.</summary>
    private void ReadMouse(AppSession session, bool onPhone)
    {
        if (!_rawOpened)
        {
            _rawOpened = true;
            _raw = RawButtonEvents.Open(out var reason);
            if (_raw is null)
            {
                session.Log.Log($"Clicks are read from the window library alone ({reason}); a click shorter than a frame may be missed.");
            }
        }

        _rawButtons.Clear();
        _raw?.Read(_rawButtons);
        var onWindow = onPhone && Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        _mouse.Update(Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Left), _rawButtons, onWindow);
    }

    private void UpdateFingers(AppSession session, PhoneFrame frame, PhoneDialogs dialogs, float dt)
    {
        var mouse = frame.ToPhone(Raylib.GetMousePosition());
        ReadMouse(session, frame.Contains(mouse));
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (_press is null && dialogs.IsModal)
        {
            // The phone's own dialog is in front: touches go to it, not to the app.
            EndPinch(session);
            if (_mouse.Pressed && frame.Contains(mouse))
            {
                dialogs.Click(mouse);
            }

            return;
        }

        if (_mouse.Pressed && frame.Contains(mouse))
        {
            _press = mouse;
            _mirror = ctrl;
            EndPinch(session);
        }

        if (_press is { } press)
        {
            if (_mouse.Down)
            {
                session.SetFinger(0, mouse);
                session.SetFinger(1, _mirror ? press - (mouse - press) : null);
            }
            else
            {
                session.SetFinger(0, null);
                session.SetFinger(1, null);
                _press = null;
            }

            return;
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && frame.Contains(mouse))
        {
            if (_pinchRadius is null)
            {
                _pinchRadius = PinchStartRadius;
                _pinchCentre = mouse;
            }
            else
            {
                _pinchRadius = Math.Clamp(_pinchRadius.Value * MathF.Pow(PinchStep, wheel), 10f, 600f);
            }

            _pinchIdle = 0;
        }
        else if (_pinchRadius is not null)
        {
            _pinchIdle += dt;
            if (_pinchIdle > PinchIdleSeconds)
            {
                EndPinch(session);
                return;
            }
        }

        if (_pinchRadius is { } r)
        {
            session.SetFinger(0, _pinchCentre - new Vector2(r, 0));
            session.SetFinger(1, _pinchCentre + new Vector2(r, 0));
        }
    }

    private void EndPinch(AppSession session)
    {
        if (_pinchRadius is null)
        {
            return;
        }

        _pinchRadius = null;
        session.SetFinger(0, null);
        session.SetFinger(1, null);
    }

    private void UpdateDevice(AppSession session, float dt)
    {
        var pose = session.DevicePose;
        var (yaw, pitch) = DeviceOrientation.Of(pose.Rotation);
        var turned = false;
        if (Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            var d = Raylib.GetMouseDelta();
            if (d != Vector2.Zero)
            {
                yaw += d.X * MouseTurnPerPixel;
                pitch -= d.Y * MouseTurnPerPixel;
                turned = true;
            }
        }

        var keyTurn = new Vector2(Axis(KeyboardKey.Right, KeyboardKey.Left), Axis(KeyboardKey.Up, KeyboardKey.Down));
        if (keyTurn != Vector2.Zero)
        {
            yaw += keyTurn.X * KeyTurnSpeed * dt;
            pitch += keyTurn.Y * KeyTurnSpeed * dt;
            turned = true;
        }

        var walk = new Vector3(Axis(KeyboardKey.D, KeyboardKey.A), Axis(KeyboardKey.E, KeyboardKey.Q), Axis(KeyboardKey.W, KeyboardKey.S));
        if (!turned && walk == Vector3.Zero)
        {
            return;
        }

        var speed = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? WalkSpeed * RunFactor : WalkSpeed;
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Pavoro.Engine.Rotations.Deg2Rad);
        var flat = new Vector3(walk.X, 0, walk.Z);
        if (flat != Vector3.Zero)
        {
            flat = Vector3.Normalize(flat) * speed * dt;
        }

        var position = pose.Position + Vector3.Transform(flat, heading) + new Vector3(0, walk.Y * LiftSpeed * dt, 0);
        position.Y = MathF.Max(position.Y, 0.1f);
        pitch = Math.Clamp(pitch, -DeviceOrientation.MaxTilt, DeviceOrientation.MaxTilt);
        session.DevicePose = new Pavoro.Engine.Pose(position, DeviceOrientation.From(yaw, pitch));
    }

    private float Axis(KeyboardKey positive, KeyboardKey negative) =>
        (_keys.Held(positive) ? 1f : 0f) - (_keys.Held(negative) ? 1f : 0f);
}

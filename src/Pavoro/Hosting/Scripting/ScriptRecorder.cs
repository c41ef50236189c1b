using Pavoro.Engine;

namespace Pavoro.Hosting.Scripting;

/// <summary>
/// Turns what the user does, seen frame by frame, into script lines: the device pose as `pose` lines (where movement
/// stops, and at <see cref="MoveInterval"/> while it goes on), one finger as `tap NODE`, `touch`, `drag` or
/// `drag NODE`, two fingers as `pinch`, and the back key, permission answers and screenshots as they happen.
/// Gestures are written when they end, with the mark of their start; the device pose is written before each one,
/// so that a replay does it from where the user did.
/// </summary>
public sealed class ScriptRecorder
{
    /// <summary>App seconds between pose lines while the device keeps moving.</summary>
    public const double MoveInterval = 0.1;

    /// <summary>Pixels a finger may move and still tap.</summary>
    public const float TapSlop = 6f;

    /// <summary>A touch held still longer than this is written as a drag in place, so the replay holds it as long.</summary>
    public const double HoldSeconds = 0.5;

    /// <summary>The node whose drags turn a wheel that spins on after release.</summary>
    public const string WheelNode = "ColorWheel";

    /// <summary>Largest turn of one wheel drag line: a replayed drag between two points of the ring goes the shorter way.</summary>
    public const float MaxWheelSweep = 150f;

    // The replayed pinch holds its fingers this far apart at the start (the runner's 60 pixels either side).
    private const float PinchSpan = 120f;
    private const float MinPinchSeconds = 0.4f;
    private const float MinPinchFactor = 0.05f;

    // The wheel's spin after release: its speed follows the drag's with this rate, and falls to this factor per second.
    private const float WheelFollowRate = 10f;
    private const float WheelDeceleration = 0.135f;

    private readonly ScriptLineWriter _lines;
    private readonly IRecordingScreen _screen;
    private readonly float _gestureDelay;
    private readonly List<(double At, string Command)> _held = [];
    private readonly List<(double At, Vector2 Point)> _path = [];
    private Gesture _gesture;
    private string? _tapTarget;
    private string? _dragTarget;
    private NodeBox? _dragBox;
    private string? _current;
    private double _currentSince;
    private string? _written;
    private double _writtenAt = double.NegativeInfinity;

    /// <param name="gestureDelay">Seconds the app waits after a touch before a two-finger gesture acts.</param>
    public ScriptRecorder(ScriptLineWriter lines, IRecordingScreen screen, float gestureDelay = 0.2f)
    {
        _lines = lines ?? throw new ArgumentNullException(nameof(lines));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        _gestureDelay = gestureDelay;
    }

    private enum Gesture
    {
        None,
        OneFinger,
        TwoFingers,

        /// <summary>One finger left of a pinch: the app starts nothing with it, so neither does the recording.</summary>
        Leftover,
    }

    /// <summary>One frame as the app gets it: its app time, the device pose and fingers 0 and 1 (pixels, y down).</summary>
    public void Frame(double time, Pose device, Vector2? finger0, Vector2? finger1)
    {
        var pose = PoseCommand(device);
        var changed = pose != _current;
        if (changed)
        {
            _current = pose;
            _currentSince = time;
        }

        var count = (finger0 is null ? 0 : 1) + (finger1 is null ? 0 : 1);
        var point = finger0 ?? finger1 ?? default;
        switch (_gesture)
        {
            case Gesture.None when count == 1:
                WritePose();
                StartOne(time, point);
                break;
            case Gesture.None when count == 2:
                WritePose();
                StartTwo(time, finger0!.Value, finger1!.Value);
                break;
            case Gesture.OneFinger when count == 1:
                _path.Add((time, point));
                break;
            case Gesture.OneFinger:
                EndOne();
                if (count == 2)
                {
                    StartTwo(time, finger0!.Value, finger1!.Value);
                }

                break;
            case Gesture.TwoFingers when count == 2:
                _path.Add((time, new Vector2(Vector2.Distance(finger0!.Value, finger1!.Value), 0)));
                break;
            case Gesture.TwoFingers:
                EndTwo();
                _gesture = count == 0 ? Gesture.None : Gesture.Leftover;
                break;
            case Gesture.Leftover when count == 0:
                _gesture = Gesture.None;
                break;
        }

        if (_gesture == Gesture.None)
        {
            WriteHeld();
            // At rest the pose is written where it was reached; moving, at a modest rate.
            if (_current != _written && (!changed || time - _writtenAt >= MoveInterval - 1e-9))
            {
                WritePose();
            }
        }
    }

    public void Back(double time) => Event(time, "back");

    /// <summary>A permission prompt answered: grant, deny or never, and the permission's short name.</summary>
    public void Permission(double time, string answer, string permission) => Event(time, $"permission {answer} {ScriptLineWriter.Word(permission)}");

    public void Screenshot(double time, string path) => Event(time, $"screenshot {ScriptLineWriter.Word(path)}");

    /// <summary>The recording ends: a gesture still going on is written as far as it got, then the device's last pose.</summary>
    public void Finish()
    {
        switch (_gesture)
        {
            case Gesture.OneFinger:
                EndOne();
                break;
            case Gesture.TwoFingers:
                EndTwo();
                break;
        }

        _gesture = Gesture.None;
        WriteHeld();
        WritePose();
    }

    /// <summary>The `pose` command of a device pose, as precise as the replay needs (1 mm, 0.01°).</summary>
    public static string PoseCommand(Pose device)
    {
        var (yaw, tilt) = DeviceOrientation.Of(device.Rotation);
        var p = device.Position;
        return $"pose {N(p.X, 3)} {N(p.Y, 3)} {N(p.Z, 3)} {N(yaw, 2)} {N(tilt, 2)}";
    }

    /// <summary>
    /// The pinch factor that, replayed over <paramref name="seconds"/>, changes the distance between the fingers by
    /// <paramref name="change"/> pixels after the app's gesture delay, as the recorded pinch did.
    /// </summary>
    public static float PinchFactor(float change, float seconds, float gestureDelay)
    {
        var acting = 1f - (gestureDelay / seconds);
        return MathF.Max(1f + (change / (PinchSpan * acting)), MinPinchFactor);
    }

    /// <summary>
    /// The turn to replay for a wheel drag that turned it by <paramref name="sweep"/> degrees and was let go at
    /// <paramref name="omega"/> degrees per second, so that the replayed drag and its spin end where the wheel did.
    /// </summary>
    public static float WheelReplaySweep(float sweep, float omega, float seconds)
    {
        var coast = 1f / MathF.Log(1f / WheelDeceleration);
        var total = sweep + (omega * coast);
        // A drag of constant speed lets go at about its speed: turn t over s seconds coasts t/s × coast more.
        return total / (1f + (coast / MathF.Max(seconds, 1e-3f)));
    }

    private static string N(double value, int decimals) => ScriptLineWriter.Number(value, decimals);

    private static string Pixel(Vector2 p) => $"{N(p.X, 1)} {N(p.Y, 1)}";

    private static string Relative(Vector2 p) => $"{N(p.X, 3)} {N(p.Y, 3)}";

    private static float WrapDegrees(float degrees) => degrees - (360f * MathF.Round(degrees / 360f));

    private void Event(double time, string command)
    {
        if (_gesture != Gesture.None)
        {
            _held.Add((time, command));
            return;
        }

        WritePose();
        _lines.Line(time, command);
    }

    private void WriteHeld()
    {
        foreach (var (at, command) in _held)
        {
            _lines.Line(at, command);
        }

        _held.Clear();
    }

    private void WritePose()
    {
        if (_current is null || _current == _written)
        {
            return;
        }

        _lines.Line(_currentSince, _current);
        _written = _current;
        _writtenAt = _currentSince;
    }

    private void StartOne(double time, Vector2 point)
    {
        _gesture = Gesture.OneFinger;
        _path.Clear();
        _path.Add((time, point));
        // What the finger lands on is looked up now: a tap may change the screen under it.
        _tapTarget = _screen.TapTarget(point);
        _dragTarget = _screen.DragTarget(point);
        _dragBox = _dragTarget is null ? null : _screen.FindNodeBox(_dragTarget);
    }

    private void StartTwo(double time, Vector2 a, Vector2 b)
    {
        _gesture = Gesture.TwoFingers;
        _path.Clear();
        // The centre is kept in the first entry's point; the others hold the distance between the fingers.
        _path.Add((time, (a + b) / 2));
        _path.Add((time, new Vector2(Vector2.Distance(a, b), 0)));
    }

    private void EndOne()
    {
        _gesture = Gesture.None;
        var (start, press) = _path[0];
        var (end, last) = _path[^1];
        var seconds = end - start;
        var moved = _path.Max(p => Vector2.Distance(p.Point, press));
        if (moved <= TapSlop && seconds <= HoldSeconds)
        {
            _lines.Line(start, _tapTarget is { } name ? $"tap {ScriptLineWriter.Word(name)}" : $"touch {Pixel(press)}");
        }
        else if (_dragTarget is { } node && _dragBox is { } box)
        {
            if (node == WheelNode && moved > TapSlop)
            {
                WheelDrag(box, start, seconds);
            }
            else
            {
                _lines.Line(start, $"drag {node} {Relative(ToRelative(box, press))} {Relative(ToRelative(box, last))}", seconds);
            }
        }
        else
        {
            _lines.Line(start, $"drag {Pixel(press)} {Pixel(last)}", seconds);
        }
    }

    private void EndTwo()
    {
        var (start, centre) = _path[0];
        var end = _path[^1].At;
        // The app measures the change from the first frame after its gesture delay.
        var acting = _path.Skip(1).FirstOrDefault(p => p.At - start >= _gestureDelay - 1e-6);
        var change = acting == default ? 0f : _path[^1].Point.X - acting.Point.X;
        var seconds = MathF.Max((float)(end - start), MinPinchSeconds);
        _lines.Line(start, $"pinch {Pixel(centre)} {N(PinchFactor(change, seconds, _gestureDelay), 4)}", seconds);
    }

    /// <summary>A drag round the wheel: the turn it gave and the spin it left, as ring drags of at most <see cref="MaxWheelSweep"/> each.</summary>
    private void WheelDrag(NodeBox box, double start, double seconds)
    {
        var sweep = 0f;
        var omega = 0f;
        var previous = ToRelative(box, _path[0].Point);
        for (var i = 1; i < _path.Count; i++)
        {
            var at = ToRelative(box, _path[i].Point);
            var turn = previous.LengthSquared() < 1e-8f || at.LengthSquared() < 1e-8f
                ? 0f
                : WrapDegrees((MathF.Atan2(at.Y, at.X) - MathF.Atan2(previous.Y, previous.X)) * Rotations.Rad2Deg);
            var dt = (float)(_path[i].At - _path[i - 1].At);
            sweep += turn;
            if (dt > 0)
            {
                omega += Math.Clamp(WheelFollowRate * dt, 0f, 1f) * ((turn / dt) - omega);
            }

            previous = at;
        }

        var duration = MathF.Max((float)seconds, 0.1f);
        var replay = WheelReplaySweep(sweep, omega, duration);
        var pieces = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(replay) / MaxWheelSweep));
        var from = ToRelative(box, _path[0].Point);
        var radius = from.Length();
        var angle = MathF.Atan2(from.Y, from.X);
        var step = replay / pieces * Rotations.Deg2Rad;
        var mark = start;
        for (var i = 0; i < pieces; i++)
        {
            var a = new Vector2(MathF.Cos(angle + (step * i)), MathF.Sin(angle + (step * i))) * radius;
            var b = new Vector2(MathF.Cos(angle + (step * (i + 1))), MathF.Sin(angle + (step * (i + 1)))) * radius;
            mark = _lines.Line(mark, $"drag {WheelNode} {Relative(i == 0 ? from : a)} {Relative(b)}", duration / pieces) + (duration / pieces);
        }
    }

    private static Vector2 ToRelative(NodeBox box, Vector2 pixel) =>
        new((pixel.X - box.Centre.X) / box.HalfSize.X, -(pixel.Y - box.Centre.Y) / box.HalfSize.Y);
}

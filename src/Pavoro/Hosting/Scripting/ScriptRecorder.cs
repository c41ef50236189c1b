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

    /// <summary>Largest turn one replayed drag line is given: a drag between two points of a ring goes the shorter way.</summary>
    public const float MaxTurnPerLine = 120f;

    // The replayed pinch holds its fingers this far apart at the start (the runner's 60 pixels either side).
    private const float PinchSpan = 120f;
    private const float MinPinchSeconds = 0.4f;
    private const float MinPinchFactor = 0.05f;

    private readonly ScriptLineWriter _lines;
    private readonly IRecordingScreen _screen;
    private readonly float _gestureDelay;
    private readonly List<(double At, string Command)> _held = [];
    private readonly List<(double At, Vector2 Point)> _path = [];
    private Gesture _gesture;
    private string? _tapTarget;
    private string? _dragTarget;
    private NodeBox? _dragBox;
    private Vector2? _turnCentre;
    private string? _current;
    private double _currentSince;
    private string? _written;
    private float _wheelTurn;
    private float _wheelSpin;
    private double _wheelSince;
    private double _wheelSeconds;
    private double _writtenAt = double.NegativeInfinity;

    /// <param name="gestureDelay">Seconds the app waits after a touch before a gesture turns or scales the object.</param>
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

        /// <summary>The wheel spins on after a drag; its line is written once the spin is over.</summary>
        WheelSpin,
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
        if (_gesture == Gesture.WheelSpin)
        {
            Spin(time, count > 0 ? point : null);
        }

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
                EndOne(time);
                if (count == 2)
                {
                    if (_gesture == Gesture.WheelSpin)
                    {
                        Spin(time, point);
                    }

                    StartTwo(time, finger0!.Value, finger1!.Value);
                }

                break;
            case Gesture.TwoFingers when count == 2:
                _path.Add((time, new Vector2(Vector2.Distance(finger0!.Value, finger1!.Value), 0)));
                break;
            case Gesture.TwoFingers:
                EndTwo(time);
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
                EndOne(_path[^1].At);
                if (_gesture == Gesture.WheelSpin)
                {
                    Spin(_path[^1].At, null, toRest: true);
                }

                break;
            case Gesture.TwoFingers:
                EndTwo(_path[^1].At);
                break;
            case Gesture.WheelSpin:
                Spin(_currentSince, null, toRest: true);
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
        // The replay's frames, and the frame the app starts measuring from: the one before its delay is reached.
        var held = 0f;
        var frame = 0;
        while (held < gestureDelay)
        {
            held += WheelTurns.ReplayFrame;
            frame++;
        }

        var before = MathF.Min((frame - 1) * WheelTurns.ReplayFrame / seconds, 1f);
        return before >= 1f ? 1f : MathF.Max(1f + (change / (PinchSpan * (1f - before))), MinPinchFactor);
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
        _turnCentre = _dragTarget is null && _tapTarget is null ? _screen.TurnCentre(point) : null;
    }

    private void StartTwo(double time, Vector2 a, Vector2 b)
    {
        _gesture = Gesture.TwoFingers;
        _path.Clear();
        // The centre is kept in the first entry's point; the others hold the distance between the fingers.
        _path.Add((time, (a + b) / 2));
        _path.Add((time, new Vector2(Vector2.Distance(a, b), 0)));
    }

    private void EndOne(double lifted)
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
                StartSpin(box, lifted);
            }
            else
            {
                _lines.Line(start, $"drag {node} {Relative(ToRelative(box, press))} {Relative(ToRelative(box, last))}", seconds);
            }
        }
        else if (_turnCentre is { } centre)
        {
            TurnDrag(centre, lifted);
        }
        else
        {
            _lines.Line(start, $"drag {Pixel(press)} {Pixel(last)}", seconds);
        }
    }

    /// <summary>
    /// A drag that turned the object about the line of sight: written as straight drags that, replayed, sweep the
    /// same angle round the object's screen point after the app's gesture delay as the recorded finger did.
    /// </summary>
    private void TurnDrag(Vector2 centre, double lifted)
    {
        var turn = 0f;
        var held = 0f;
        for (var j = 1; j < _path.Count; j++)
        {
            held += (float)((j + 1 < _path.Count ? _path[j + 1].At : lifted) - _path[j].At);
            if (held >= _gestureDelay)
            {
                turn += ObjectTurns.Sweep(_path[j - 1].Point - centre, _path[j].Point - centre);
            }
        }

        var start = _path[0].At;
        var from = Round(_path[0].Point);
        var radius = Vector2.Distance(_path[^1].Point, centre);
        var pieces = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(turn) / MaxTurnPerLine));
        var seconds = HalfFrameSeconds(Math.Max((_path[^1].At - start) / pieces, 0.35));
        var mark = start;
        for (var i = 0; i < pieces; i++)
        {
            var to = MathF.Abs(turn) < 0.01f ? Round(_path[^1].Point) : ObjectTurns.ReplayEnd(centre, from, radius, turn / pieces, seconds, _gestureDelay);
            mark = _lines.Line(mark, $"drag {Pixel(from)} {Pixel(to)}", seconds) + seconds;
            from = to;
        }
    }

    private static Vector2 Round(Vector2 p) => new(MathF.Round(p.X, 1), MathF.Round(p.Y, 1));

    private void EndTwo(double lifted)
    {
        var (start, centre) = _path[0];
        // Frame j holds the distance between the fingers, and lasts until the next frame starts (the last until the lift).
        var frames = _path.Skip(1).ToList();
        var change = 0f;
        var held = 0f;
        for (var j = 1; j < frames.Count; j++)
        {
            held += (float)((j + 1 < frames.Count ? frames[j + 1].At : lifted) - frames[j].At);
            if (held >= _gestureDelay)
            {
                // The app measures from the frame before the first one past its gesture delay.
                change = frames[^1].Point.X - frames[j - 1].Point.X;
                break;
            }
        }

        var seconds = HalfFrameSeconds(Math.Max(frames[^1].At - start, MinPinchSeconds));
        _lines.Line(start, $"pinch {Pixel(centre)} {N(PinchFactor(change, seconds, _gestureDelay), 4)}", seconds);
    }

    /// <summary>Seconds half a frame past a whole number of replay frames, so that a replayed gesture ends on a known frame.</summary>
    private static float HalfFrameSeconds(double seconds) =>
        (float)Math.Round((Math.Round(seconds / WheelTurns.ReplayFrame) + 0.5) * WheelTurns.ReplayFrame, 3);

    /// <summary>A drag round the wheel ended: what it turned, and the spin it left, which goes on until it stops or a touch stops it.</summary>
    private void StartSpin(NodeBox box, double lifted)
    {
        var pixels = _path.Select(p => (p.Point - box.Centre) * new Vector2(1, -1)).ToList();
        // Each frame lasts until the next one starts; the last one until the lift.
        var seconds = _path.Select((p, i) => (float)((i + 1 < _path.Count ? _path[i + 1].At : lifted) - p.At)).ToList();
        (_wheelTurn, _wheelSpin) = WheelTurns.Drag(pixels, seconds);
        _wheelSince = lifted;
        _wheelSeconds = _path[^1].At - _path[0].At;
        _gesture = Gesture.WheelSpin;
        if (MathF.Abs(_wheelSpin) < WheelTurns.StopSpeed)
        {
            // Let go at rest: its first frame of spin stops it.
            _gesture = Gesture.None;
            WriteWheelDrag();
        }
    }

    /// <summary>
    /// A frame of the spin after a wheel drag. A touch on the wheel stops it; another touch, or the end of the
    /// recording, lets it run to rest. Then the drag is written as ring drags that turn the wheel as far.
    /// </summary>
    private void Spin(double time, Vector2? touch, bool toRest = false)
    {
        var (turn, spin) = WheelTurns.Coast(_wheelSpin, (float)(time - _wheelSince));
        _wheelTurn += turn;
        _wheelSpin = spin;
        _wheelSince = time;
        if (touch is null && !toRest && _wheelSpin != 0f)
        {
            return;
        }

        if (touch is not { } p || _screen.DragTarget(p) != WheelNode)
        {
            _wheelTurn += WheelTurns.CoastToRest(_wheelSpin);
        }

        _gesture = Gesture.None;
        WriteWheelDrag();
    }

    private void WriteWheelDrag()
    {
        var box = _dragBox!.Value;
        var start = _path[0].At;
        var from = ToRelative(box, _path[0].Point);
        from = new Vector2(MathF.Round(from.X, 3), MathF.Round(from.Y, 3));
        var pieces = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(_wheelTurn) / MaxTurnPerLine));
        var seconds = HalfFrameSeconds(Math.Max(_wheelSeconds / pieces, 0.1));
        var mark = start;
        for (var i = 0; i < pieces; i++)
        {
            var to = WheelTurns.ReplayEnd(box, from, _wheelTurn / pieces, seconds, 3);
            mark = _lines.Line(mark, $"drag {WheelNode} {Relative(from)} {Relative(to)}", seconds) + seconds;
            from = to;
        }

        // A touch where the finger let go stops the spin the replayed drag leaves: the turn above counts it to here.
        _lines.Line(mark, $"drag {WheelNode} {Relative(from)} {Relative(from)}", 0);
    }

    private static Vector2 ToRelative(NodeBox box, Vector2 pixel) =>
        new((pixel.X - box.Centre.X) / box.HalfSize.X, -(pixel.Y - box.Centre.Y) / box.HalfSize.Y);
}

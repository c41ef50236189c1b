using System.Collections.Frozen;
using System.Globalization;
using Pavoro.Anchors;
using Pavoro.Engine;

namespace Pavoro.Hosting.Scripting;

/// <summary>
/// Plays script steps one after another against a target, called by the host before each frame with the app time.
/// Steps with a duration (wait, walk, turn, look, orbit, drag, pinch) spread over the frames they last; an until
/// step holds the script until its condition is met or its timeout has passed. A step that fails, or an until that
/// times out, is logged with its line and noted in <see cref="FailedLines"/>, and the script goes on.
/// </summary>
public sealed class ScriptRunner
{
    public const float WalkSpeed = 1.4f;
    public const float TurnSpeed = 90f;
    public const float GestureSeconds = 0.3f;

    /// <summary>App seconds an until step waits when its line gives no timeout.</summary>
    public const float UntilSeconds = 60f;

    /// <summary>App seconds a permission step waits for a prompt to open.</summary>
    public const float PermissionWaitSeconds = 5f;

    /// <summary>Seconds by which a time mark may lie before the time the script has reached and still be on time.</summary>
    public const double TimeSlack = 1e-3;

    /// <summary>How each verb starts its step.</summary>
    private static readonly FrozenDictionary<ScriptVerb, Action<ScriptRunner, StepStart>> Verbs = new Dictionary<ScriptVerb, Action<ScriptRunner, StepStart>>
    {
        [ScriptVerb.Wait] = static (r, s) => r.StartWait(s),
        [ScriptVerb.Walk] = static (r, s) => r.StartWalk(s),
        [ScriptVerb.Turn] = static (r, s) => r.StartTurn(s),
        [ScriptVerb.Pose] = static (r, s) => r.StartPose(s),
        [ScriptVerb.Look] = static (r, s) => r.StartLook(s),
        [ScriptVerb.Orbit] = static (r, s) => r.StartOrbit(s),
        [ScriptVerb.Tap] = static (r, s) => r.StartTap(s),
        [ScriptVerb.Touch] = static (r, s) => r.StartTouch(s),
        [ScriptVerb.Drag] = static (r, s) => r.StartDrag(s),
        [ScriptVerb.DragNode] = static (r, s) => r.StartDragNode(s),
        [ScriptVerb.Pinch] = static (r, s) => r.StartPinch(s),
        [ScriptVerb.UntilLog] = static (r, s) => r.StartUntilLog(s),
        [ScriptVerb.UntilPlaces] = static (r, s) => r.StartUntilPlaces(s),
        [ScriptVerb.Permission] = static (r, s) => r.StartPermission(s),
        [ScriptVerb.Share] = static (r, s) => r.StartShare(s),
        [ScriptVerb.Back] = static (r, s) => r.StartBack(s),
        [ScriptVerb.Screenshot] = static (r, s) => r.StartScreenshot(s),
        [ScriptVerb.Dump] = static (r, s) => r.StartDump(s),
        [ScriptVerb.Quit] = static (r, s) => r.StartQuit(s),
    }.ToFrozenDictionary();

    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly IScriptTarget _target;
    private readonly Logger _log;
    private readonly List<int> _failedLines = [];
    private int _next;
    private Activity? _activity;
    private bool _tapRelease;
    private LogWatch? _watch;

    // The app time the script has reached by its own steps: durations as planned, until steps as they ended. Frames
    // round every step up to a frame; this does not, so a time mark is late only when the script truly is.
    private double _reached;

    // Where the next timed step starts in app time: the planned end of the one before, so that steps shorter than a
    // frame add up instead of each taking a frame. After a step that holds frames of its own (a tap, a lift, an
    // until) it restarts from the frame's time.
    private double _cursor;
    private bool _resync = true;
    private ScriptStep? _current;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, IScriptTarget target, Logger log)
    {
        _steps = steps ?? throw new ArgumentNullException(nameof(steps));
        _target = target ?? throw new ArgumentNullException(nameof(target));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public bool Finished => _next >= _steps.Count && _activity is null && !_tapRelease;

    /// <summary>Line numbers of the steps that failed or timed out, in the order they did.</summary>
    public IReadOnlyList<int> FailedLines => _failedLines;

    /// <summary>Runs what is due at app time <paramref name="now"/> (seconds).</summary>
    public void BeforeFrame(double now)
    {
        if (_tapRelease)
        {
            // A touch is one frame down, then lifted.
            _target.SetFinger(0, null);
            _tapRelease = false;
            _resync = true;
            return;
        }

        while (true)
        {
            if (_activity is not null)
            {
                bool over;
                try
                {
                    over = _activity.Advance(now);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException)
                {
                    // A motion that runs out of range on its way (a walk past the largest coordinate) fails its step.
                    _activity = null;
                    LiftFingers();
                    Fail(_current!, e.Message);
                    _resync = true;
                    continue;
                }

                if (!over)
                {
                    return;
                }

                if (_activity is Until)
                {
                    _reached = Math.Max(_reached, now);
                    _resync = true;
                }

                var lifted = _activity is Motion { LiftsFingers: true };
                _activity = null;
                if (lifted)
                {
                    _resync = true;
                    // The lift needs a frame of its own: a touch in the same frame would be the old finger moving.
                    return;
                }
            }

            if (_next >= _steps.Count)
            {
                return;
            }

            var step = _steps[_next];
            if (step.At is { } at && now < at)
            {
                return;
            }

            _next++;
            _current = step;
            if (_resync)
            {
                _cursor = now;
                _resync = false;
            }

            if (step.At is { } mark)
            {
                if (mark < _reached - TimeSlack)
                {
                    Fail(step, $"its time mark @{Seconds(mark)} had passed when the script got to it at {Seconds(_reached)} s; it ran then.");
                }

                _reached = Math.Max(_reached, mark);
                _cursor = Math.Max(_cursor, mark);
            }

            try
            {
                Run(step, _cursor, now);
                if (_activity is Motion motion)
                {
                    _reached += motion.Seconds;
                    _cursor += motion.Seconds;
                }
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or ArithmeticException)
            {
                // A step that cannot be done is reported; the script and the app go on.
                _activity = null;
                Fail(step, e.Message);
                _resync = true;
            }

            if (_tapRelease)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Where a drag between two points relative to a node's centre is at <paramref name="t"/> (0 to 1): points at the
    /// same distance from the centre are joined along that ring the shorter way round, other points straight.
    /// </summary>
    public static Vector2 DragPath(Vector2 from, Vector2 to, float t)
    {
        if (t >= 1f)
        {
            return to;
        }

        var r0 = from.Length();
        var r1 = to.Length();
        var onRing = r0 > 1e-3f && MathF.Abs(r1 - r0) <= 0.01f * r0;
        var cos = onRing ? Vector2.Dot(from, to) / (r0 * r1) : 1f;
        // Opposite points have no shorter way round; the same point needs no turn.
        if (!onRing || cos <= -0.999f || cos >= 0.99999f)
        {
            return Vector2.Lerp(from, to, t);
        }

        var sweep = MathF.Atan2((from.X * to.Y) - (from.Y * to.X), Vector2.Dot(from, to));
        var angle = MathF.Atan2(from.Y, from.X) + (sweep * t);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (r0 + ((r1 - r0) * t));
    }

    private static (float Yaw, float Pitch) Facing(Vector3 from, Vector3 target)
    {
        var to = target - from;
        var pitch = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Rotations.Rad2Deg;
        return (MathF.Atan2(to.X, to.Z) * Rotations.Rad2Deg, DeviceOrientation.ClampTilt(pitch));
    }

    private static string Command(ScriptVerb verb) => verb switch
    {
        ScriptVerb.DragNode => "drag",
        ScriptVerb.UntilLog => "until log",
        ScriptVerb.UntilPlaces => "until places",
        _ => verb.ToString().ToLowerInvariant(),
    };

    /// <summary>Starts a step; timed ones from <paramref name="start"/>, waits for a condition from <paramref name="now"/>.</summary>
    private void Run(ScriptStep step, double start, double now)
    {
        if (!Verbs.TryGetValue(step.Verb, out var verb))
        {
            throw new InvalidOperationException($"Unhandled script command {step.Verb}.");
        }

        var pose = _target.DevicePose;
        var (yaw, pitch) = DeviceOrientation.Of(pose.Rotation);
        verb(this, new StepStart(step, start, now, pose, yaw, pitch));
    }

    private void StartWait(StepStart s)
    {
        _activity = new Motion(s.Start, s.Step.Numbers[0], null);
    }

    private void StartWalk(StepStart s)
    {
        var forward = s.Step.Numbers[0];
        var right = s.Step.Numbers[1];
        var heading = Rotations.Euler(0, s.Yaw, 0);
        var delta = Vector3.Transform(new Vector3(right, 0, forward), heading);
        var seconds = s.Step.Seconds!.Value;
        var from = s.Pose.Position;
        _activity = new Motion(s.Start, seconds, t => SetPose(_target.DevicePose with { Position = from + (delta * t) }));
    }

    private void StartTurn(StepStart s)
    {
        var dYaw = s.Step.Numbers[0];
        var dPitch = s.Step.Number(1, 0);
        var seconds = s.Step.Seconds!.Value;
        _activity = new Motion(s.Start, seconds, t => SetPose(_target.DevicePose with { Rotation = DeviceOrientation.From(s.Yaw + (dYaw * t), s.Pitch + (dPitch * t)) }));
    }

    private void StartPose(StepStart s)
    {
        SetPose(new Pose(new Vector3(s.Step.Numbers[0], s.Step.Numbers[1], s.Step.Numbers[2]), DeviceOrientation.From(s.Step.Numbers[3], s.Step.Number(4, 0))));
    }

    private void StartLook(StepStart s)
    {
        var target = new Vector3(s.Step.Numbers[0], s.Step.Numbers[1], s.Step.Numbers[2]);
        if ((target - s.Pose.Position).LengthSquared() < 1e-8f)
        {
            _log.LogWarning($"Script line {s.Step.Line}: the device is already at the point to look at.");
            return;
        }

        var (toYaw, toPitch) = Facing(s.Pose.Position, target);
        var dYaw = Rotations.DeltaAngle(s.Yaw, toYaw);
        var dPitch = toPitch - s.Pitch;
        var seconds = s.Step.Seconds ?? (MathF.Max(MathF.Abs(dYaw), MathF.Abs(dPitch)) / TurnSpeed);
        _activity = new Motion(s.Start, seconds, t => SetPose(_target.DevicePose with { Rotation = DeviceOrientation.From(s.Yaw + (dYaw * t), s.Pitch + (dPitch * t)) }));
    }

    private void StartOrbit(StepStart s)
    {
        Orbit(s.Step, s.Start, s.Pose, s.Yaw);
    }

    private void StartTap(StepStart s)
    {
        if (_target.FindTapPoint(s.Step.Words[0]) is { } point)
        {
            Finger(0, point);
            _tapRelease = true;
        }
        else
        {
            Fail(s.Step, $"no UI node named '{s.Step.Words[0]}' can be tapped (active, interactable, taking presses and not covered at its centre).");
        }
    }

    private void StartTouch(StepStart s)
    {
        Finger(0, new Vector2(s.Step.Numbers[0], s.Step.Numbers[1]));
        _tapRelease = true;
    }

    private void StartDrag(StepStart s)
    {
        var a = new Vector2(s.Step.Numbers[0], s.Step.Numbers[1]);
        var b = new Vector2(s.Step.Numbers[2], s.Step.Numbers[3]);
        Drag(s.Start, s.Step.Seconds!.Value, t => Vector2.Lerp(a, b, t));
    }

    private void StartDragNode(StepStart s)
    {
        if (_target.FindNodeBox(s.Step.Words[0]) is not { } box)
        {
            Fail(s.Step, $"no active UI node named '{s.Step.Words[0]}'.");
            return;
        }

        var a = new Vector2(s.Step.Numbers[0], s.Step.Numbers[1]);
        var b = new Vector2(s.Step.Numbers[2], s.Step.Numbers[3]);
        Drag(s.Start, s.Step.Seconds!.Value, t => box.At(DragPath(a, b, t)));
    }

    private void StartPinch(StepStart s)
    {
        var centre = new Vector2(s.Step.Numbers[0], s.Step.Numbers[1]);
        var factor = s.Step.Numbers[2];
        var half = new Vector2(60, 0);
        void Fingers(float scale)
        {
            Finger(0, centre - (half * scale));
            Finger(1, centre + (half * scale));
        }

        Fingers(1);
        _activity = new Motion(s.Start, s.Step.Seconds!.Value, t => Fingers(1 + ((factor - 1) * t)), () =>
        {
            Finger(0, null);
            Finger(1, null);
        });
    }

    private void StartUntilLog(StepStart s)
    {
        var text = s.Step.Words[0];
        var seconds = s.Step.Number(0, UntilSeconds);
        var watch = StartWatch(text);
        _activity = new Until(s.Now, seconds, () => watch.Seen, () => Fail(s.Step, $"no log line with '{text}' within {Seconds(seconds)} s."), StopWatch);
    }

    private void StartUntilPlaces(StepStart s)
    {
        var state = Enum.Parse<PavoroAnchorState>(s.Step.Words[0]);
        var count = (int)s.Step.Numbers[0];
        var seconds = s.Step.Number(1, UntilSeconds);
        _activity = new Until(s.Now, seconds, () => _target.CountPlaces(state) >= count, () =>
            Fail(s.Step, $"{_target.CountPlaces(state)} of {count} place(s) {state} after {Seconds(seconds)} s."));
    }

    private void StartPermission(StepStart s)
    {
        // The app asks in its first frames; a script that answers at once waits for the prompt to open.
        var answer = s.Step.Words[0].ToLowerInvariant();
        var name = s.Step.Words.Length > 1 ? s.Step.Words[1] : null;
        if (!AnswerPermission(s.Step, answer, name))
        {
            _activity = new Until(s.Now, PermissionWaitSeconds, () => AnswerPermission(s.Step, answer, name), () =>
                Fail(s.Step, $"no permission prompt to answer within {Seconds(PermissionWaitSeconds)} s."));
        }
    }

    private void StartShare(StepStart s)
    {
        if (!_target.PickShareTarget(s.Step.Words[0]))
        {
            Fail(s.Step, $"no share sheet with the target '{s.Step.Words[0]}'.");
        }
    }

    private void StartBack(StepStart s)
    {
        _target.PressBack();
    }

    private void StartScreenshot(StepStart s)
    {
        if (!_target.Screenshot(s.Step.Words[0]))
        {
            Fail(s.Step, $"no screenshot was written to '{s.Step.Words[0]}'.");
        }
    }

    private void StartDump(StepStart s)
    {
        if (!_target.Dump(s.Step.Words[0]))
        {
            Fail(s.Step, $"no dump was written to '{s.Step.Words[0]}'.");
        }
    }

    private void StartQuit(StepStart s)
    {
        _target.Quit();
        _next = _steps.Count;
    }

    /// <summary>Walks round the point at the device's height, starting where the device's bearing from it meets the circle.</summary>
    private void Orbit(ScriptStep step, double now, Pose pose, float yaw)
    {
        var centre = new Vector3(step.Numbers[0], step.Numbers[1], step.Numbers[2]);
        var radius = step.Numbers[3];
        var degrees = step.Numbers[4];
        var seconds = step.Seconds!.Value;
        var offset = pose.Position - centre;
        // Right above the point the bearing is open: keep facing the way the device faces.
        var bearing = new Vector2(offset.X, offset.Z).LengthSquared() > 1e-8f
            ? MathF.Atan2(offset.X, offset.Z) * Rotations.Rad2Deg
            : yaw + 180f;
        var height = pose.Position.Y;
        _activity = new Motion(now, seconds, t =>
        {
            var angle = (bearing + (degrees * t)) * Rotations.Deg2Rad;
            var at = new Vector3(centre.X + (MathF.Sin(angle) * radius), height, centre.Z + (MathF.Cos(angle) * radius));
            var (toYaw, toPitch) = Facing(at, centre);
            SetPose(new Pose(at, DeviceOrientation.From(toYaw, toPitch)));
        });
    }

    private void Drag(double now, float seconds, Func<float, Vector2> at)
    {
        Finger(0, at(0));
        _activity = new Motion(now, seconds, t => Finger(0, at(t)), () => Finger(0, null));
    }

    /// <summary>Moves the device; a pose out of range fails the step rather than reaching the phone.</summary>
    private void SetPose(Pose pose)
    {
        if (!Rotations.IsFinite(pose.Position) || !Rotations.IsFinite(pose.Rotation))
        {
            throw new ArgumentException($"the device would leave the range of coordinates ({pose.Position}).");
        }

        _target.DevicePose = pose;
    }

    private void Finger(int finger, Vector2? position)
    {
        if (position is { } p && (!float.IsFinite(p.X) || !float.IsFinite(p.Y)))
        {
            throw new ArgumentException($"a finger would leave the range of screen points ({p}).");
        }

        _target.SetFinger(finger, position);
    }

    private void LiftFingers()
    {
        _target.SetFinger(0, null);
        _target.SetFinger(1, null);
    }

    /// <summary>Watches the log's outputs from now on: they see every line, whatever handlers sit in front of them.</summary>
    private LogWatch StartWatch(string text)
    {
        if (_watch is null)
        {
            _watch = new LogWatch();
            _log.Outputs.Add(_watch);
        }

        _watch.Watch(text);
        return _watch;
    }

    private void StopWatch()
    {
        if (_watch is null)
        {
            return;
        }

        _watch.Stop();
        _log.Outputs.Remove(_watch);
        _watch = null;
    }

    /// <summary>Answers the open prompt; with none open, a permission granted already (in an earlier run) needs no answer.</summary>
    private bool AnswerPermission(ScriptStep step, string answer, string? name)
    {
        if (_target.AnswerPermission(answer, name))
        {
            return true;
        }

        if (!_target.PermissionsGranted(name))
        {
            return false;
        }

        _log.Log($"Script line {step.Line} ({Command(step.Verb)}): {(name is null ? "every permission the app asks for" : name)} is granted already; there is no prompt to answer.");
        return true;
    }

    private void Fail(ScriptStep step, string reason)
    {
        if (_failedLines.Count == 0 || _failedLines[^1] != step.Line)
        {
            _failedLines.Add(step.Line);
        }

        _log.LogError($"Script line {step.Line} ({Command(step.Verb)}) failed: {reason}");
    }

    private static string Seconds(double seconds) => Math.Round(seconds, 3).ToString(CultureInfo.InvariantCulture);

    /// <summary>Something a step keeps doing over frames.</summary>
    private abstract class Activity
    {
        /// <summary>Goes on at <paramref name="now"/>; true once it is over.</summary>
        public abstract bool Advance(double now);
    }

    /// <summary>Something that runs from its start for a number of seconds; apply gets 0 to 1.</summary>
    private sealed class Motion(double start, float seconds, Action<float>? apply, Action? end = null) : Activity
    {
        private bool _reachedEnd;

        public float Seconds => seconds;

        /// <summary>Whether its end lifts fingers (a drag or a pinch).</summary>
        public bool LiftsFingers => end is not null;

        public override bool Advance(double now)
        {
            if (_reachedEnd)
            {
                // Ending a frame after the last move, so that the app sees the fingers at their final place.
                end?.Invoke();
                return true;
            }

            var t = seconds <= 0 ? 1f : (float)Math.Clamp((now - start) / seconds, 0, 1);
            apply?.Invoke(t);
            if (t < 1f)
            {
                return false;
            }

            _reachedEnd = true;
            return end is null;
        }
    }

    /// <summary>Waits for a condition, checked before each frame, for up to a number of seconds.</summary>
    private sealed class Until(double start, float seconds, Func<bool> met, Action timedOut, Action? end = null) : Activity
    {
        public override bool Advance(double now)
        {
            if (met())
            {
                end?.Invoke();
                return true;
            }

            // Frame times add up in floats; a hair short of the timeout counts as reached.
            if (now - start < seconds - 1e-4)
            {
                return false;
            }

            end?.Invoke();
            timedOut();
            return true;
        }
    }
}

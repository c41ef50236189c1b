using Pavoro.Engine;

namespace Pavoro.Hosting.Scripting;

/// <summary>
/// Plays script steps one after another against a target, called by the host before each frame with the app time.
/// Steps with a duration (wait, walk, turn, look, drag, pinch) spread over the frames they last.
/// </summary>
public sealed class ScriptRunner
{
    public const float WalkSpeed = 1.4f;
    public const float TurnSpeed = 90f;
    public const float GestureSeconds = 0.3f;

    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly IScriptTarget _target;
    private readonly Logger _log;
    private int _next;
    private Motion? _motion;
    private bool _tapRelease;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, IScriptTarget target, Logger log)
    {
        _steps = steps ?? throw new ArgumentNullException(nameof(steps));
        _target = target ?? throw new ArgumentNullException(nameof(target));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    public bool Finished => _next >= _steps.Count && _motion is null && !_tapRelease;

    /// <summary>Runs what is due at app time <paramref name="now"/> (seconds).</summary>
    public void BeforeFrame(double now)
    {
        if (_tapRelease)
        {
            // A touch is one frame down, then lifted.
            _target.SetFinger(0, null);
            _tapRelease = false;
            return;
        }

        while (true)
        {
            if (_motion is not null)
            {
                if (!_motion.Apply(now))
                {
                    return;
                }

                _motion = null;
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
            try
            {
                Run(step, now);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
            {
                // A step that cannot be done is reported; the script and the app go on.
                _motion = null;
                _log.LogError($"Script line {step.Line} ({step.Verb}) failed: {e.Message}");
            }
            if (_tapRelease)
            {
                return;
            }
        }
    }

    private void Run(ScriptStep step, double now)
    {
        var pose = _target.DevicePose;
        var (yaw, pitch) = DeviceOrientation.Of(pose.Rotation);
        switch (step.Verb)
        {
            case ScriptVerb.Wait:
                _motion = new Motion(now, step.Numbers[0], null);
                break;
            case ScriptVerb.Walk:
            {
                var forward = step.Numbers[0];
                var right = step.Numbers[1];
                var heading = Rotations.Euler(0, yaw, 0);
                var delta = Vector3.Transform(new Vector3(right, 0, forward), heading);
                var seconds = step.Number(2, new Vector2(forward, right).Length() / WalkSpeed);
                var from = pose.Position;
                _motion = new Motion(now, seconds, t => _target.DevicePose = _target.DevicePose with { Position = from + (delta * t) });
                break;
            }

            case ScriptVerb.Turn:
            {
                var dYaw = step.Numbers[0];
                var dPitch = step.Number(1, 0);
                var seconds = step.Number(2, MathF.Max(MathF.Abs(dYaw), MathF.Abs(dPitch)) / TurnSpeed);
                _motion = new Motion(now, seconds, t => _target.DevicePose = _target.DevicePose with { Rotation = DeviceOrientation.From(yaw + (dYaw * t), pitch + (dPitch * t)) });
                break;
            }

            case ScriptVerb.Pose:
                _target.DevicePose = new Pose(new Vector3(step.Numbers[0], step.Numbers[1], step.Numbers[2]), DeviceOrientation.From(step.Numbers[3], step.Number(4, 0)));
                break;
            case ScriptVerb.Look:
            {
                var target = new Vector3(step.Numbers[0], step.Numbers[1], step.Numbers[2]);
                var to = target - pose.Position;
                if (to.LengthSquared() < 1e-8f)
                {
                    _log.LogWarning($"Script line {step.Line}: the device is already at the point to look at.");
                    break;
                }

                var toYaw = MathF.Atan2(to.X, to.Z) * Rotations.Rad2Deg;
                var toPitch = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Rotations.Rad2Deg;
                var dYaw = Rotations.DeltaAngle(yaw, toYaw);
                var dPitch = toPitch - pitch;
                var seconds = step.Number(3, MathF.Max(MathF.Abs(dYaw), MathF.Abs(dPitch)) / TurnSpeed);
                _motion = new Motion(now, seconds, t => _target.DevicePose = _target.DevicePose with { Rotation = DeviceOrientation.From(yaw + (dYaw * t), pitch + (dPitch * t)) });
                break;
            }

            case ScriptVerb.Tap:
                if (_target.FindButton(step.Words[0]) is { } point)
                {
                    _target.SetFinger(0, point);
                    _tapRelease = true;
                }
                else
                {
                    _log.LogError($"Script line {step.Line}: no button named '{step.Words[0]}' can be tapped.");
                }

                break;
            case ScriptVerb.Touch:
                _target.SetFinger(0, new Vector2(step.Numbers[0], step.Numbers[1]));
                _tapRelease = true;
                break;
            case ScriptVerb.Drag:
            {
                var a = new Vector2(step.Numbers[0], step.Numbers[1]);
                var b = new Vector2(step.Numbers[2], step.Numbers[3]);
                _target.SetFinger(0, a);
                _motion = new Motion(now, step.Number(4, GestureSeconds), t => _target.SetFinger(0, Vector2.Lerp(a, b, t)), () => _target.SetFinger(0, null));
                break;
            }

            case ScriptVerb.Pinch:
            {
                var centre = new Vector2(step.Numbers[0], step.Numbers[1]);
                var factor = step.Numbers[2];
                var half = new Vector2(60, 0);
                void Fingers(float scale)
                {
                    _target.SetFinger(0, centre - (half * scale));
                    _target.SetFinger(1, centre + (half * scale));
                }

                Fingers(1);
                _motion = new Motion(now, step.Number(3, GestureSeconds), t => Fingers(1 + ((factor - 1) * t)), () =>
                {
                    _target.SetFinger(0, null);
                    _target.SetFinger(1, null);
                });
                break;
            }

            case ScriptVerb.Permission:
                if (!_target.AnswerPermission(step.Words[0].ToLowerInvariant(), step.Words.Length > 1 ? step.Words[1] : null))
                {
                    _log.LogError($"Script line {step.Line}: no permission prompt to answer.");
                }

                break;
            case ScriptVerb.Share:
                if (!_target.PickShareTarget(step.Words[0]))
                {
                    _log.LogError($"Script line {step.Line}: no share sheet with the target '{step.Words[0]}'.");
                }

                break;
            case ScriptVerb.Back:
                _target.PressBack();
                break;
            case ScriptVerb.Screenshot:
                _target.Screenshot(step.Words[0]);
                break;
            case ScriptVerb.Dump:
                _target.Dump(step.Words[0]);
                break;
            case ScriptVerb.Quit:
                _target.Quit();
                _next = _steps.Count;
                break;
            default:
                throw new InvalidOperationException($"Unhandled script command {step.Verb}.");
        }
    }

    /// <summary>Something that runs from its start for a number of seconds; apply gets 0 to 1.</summary>
    private sealed class Motion(double start, float seconds, Action<float>? apply, Action? end = null)
    {
        /// <summary>Applies the motion at <paramref name="now"/>; true once it is complete.</summary>
        private bool _reachedEnd;

        public bool Apply(double now)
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
            if (end is not null)
            {
                return false;
            }

            return true;
        }
    }
}

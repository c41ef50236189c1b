namespace Pavoro.Engine.Tweens;

/// <summary>
/// One animation of one property of one target: it begins at <see cref="StartTime"/> (its creation plus the delay),
/// takes its start value then, and at each later instant applies the eased blend toward its end value. Its runner can
/// start it again (<see cref="TweenRunner.Restart(Tween)"/>), so that something re-aimed often needs no new tween.
/// </summary>
public abstract class Tween
{
    /// <summary>The parts of a property that is animated as a whole.</summary>
    public const uint AllParts = uint.MaxValue;

    private Action? _onComplete;
    private bool _begun;
    private bool _easeChosen;

    protected Tween(object target, string property, float duration, uint parts = AllParts)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(property);
        Guard.NonNegative(duration, nameof(duration));
        if (parts == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(parts), parts, "A tween drives at least one part of its property.");
        }

        Target = target;
        Property = property;
        Duration = duration;
        Parts = parts;
    }

    public object Target { get; }

    /// <summary>The animated property; a newer tween that drives any of the same parts of it replaces this one.</summary>
    public string Property { get; }

    /// <summary>Bits for the parts of <see cref="Property"/> this tween drives, such as a position's axes.</summary>
    public uint Parts { get; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Scene time at which the tween was handed to its runner, or last restarted.</summary>
    public double CreatedTime { get; private set; }

    /// <summary>How many times the tween has been started: 1 after the first start, one more per restart.</summary>
    public int Runs { get; private set; }

    /// <summary>Scene time at which the tween begins to move its target.</summary>
    public double StartTime => CreatedTime + Delay;

    public double EndTime => StartTime + Duration;

    /// <summary>True until the tween has completed or was killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    internal TweenRunner? Runner { get; private set; }

    /// <summary>True while the runner's list of tweens holds this one.</summary>
    internal bool Listed { get; set; }

    public Tween SetEase(Ease ease)
    {
        if (!Enum.IsDefined(ease))
        {
            throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown easing curve.");
        }

        Ease = ease;
        _easeChosen = true;
        return this;
    }

    /// <summary>Waits this many seconds of scene time after creation before the tween begins.</summary>
    public Tween SetDelay(float seconds)
    {
        Guard.NonNegative(seconds, nameof(seconds));
        Delay = seconds;
        return this;
    }

    /// <summary>
    /// Called once when the tween reaches its end; not called when it is killed without completing. A restart drops
    /// the callbacks of the run it ends.
    /// </summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete += callback ?? throw new ArgumentNullException(nameof(callback));
        return this;
    }

    /// <summary>Stops the tween where it is, or, with <paramref name="complete"/>, jumps to the end and completes it.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && TargetAlive)
        {
            BeginOnce();
            Apply(1f);
            Finish();
            return;
        }

        IsKilled = true;
    }

    /// <summary>Normalised time at <paramref name="time"/>: 0 before the start, 1 from the end on.</summary>
    public float NormalizedTime(double time)
    {
        if (time <= StartTime)
        {
            return Duration <= 0f && time >= StartTime ? 1f : 0f;
        }

        return Duration <= 0f ? 1f : (float)Math.Clamp((time - StartTime) / Duration, 0d, 1d);
    }

    /// <summary>True when both drive a common part of the same property of the same target, so cannot run together.</summary>
    public bool Overlaps(Tween other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return ReferenceEquals(Target, other.Target)
            && string.Equals(Property, other.Property, StringComparison.Ordinal)
            && (Parts & other.Parts) != 0;
    }

    public override string ToString() => $"{GetType().Name} {Target}.{Property} {StartTime:0.###}+{Duration:0.###}s {Ease}";

    internal void Attach(TweenRunner runner, double now, Ease defaultEase)
    {
        Runner = runner;
        CreatedTime = now;
        Runs++;
        if (!_easeChosen)
        {
            Ease = defaultEase;
        }
    }

    /// <summary>Makes the tween a fresh run from <paramref name="now"/>: it takes its start value again when it begins.</summary>
    internal void Rearm(double now, Ease defaultEase)
    {
        _begun = false;
        _onComplete = null;
        IsComplete = false;
        IsKilled = false;
        Attach(Runner!, now, defaultEase);
    }

    /// <summary>Brings the target to its state at <paramref name="time"/>; true once the tween is over.</summary>
    internal bool Advance(double time)
    {
        if (!IsActive)
        {
            return true;
        }

        if (!TargetAlive)
        {
            IsKilled = true;
            return true;
        }

        if (time < StartTime)
        {
            return false;
        }

        BeginOnce();
        var p = NormalizedTime(time);
        Apply(Easing.Evaluate(Ease, p));
        if (p < 1f)
        {
            return false;
        }

        Finish();
        return true;
    }

    /// <summary>False once the target is gone (a destroyed node or component); the tween then ends quietly.</summary>
    protected virtual bool TargetAlive => true;

    /// <summary>Takes the start value, when the tween begins.</summary>
    protected abstract void Begin();

    /// <summary>Sets the target to the blend at eased progress <paramref name="progress"/> (0 = start, 1 = end).</summary>
    protected abstract void Apply(float progress);

    private void BeginOnce()
    {
        if (!_begun)
        {
            _begun = true;
            Begin();
        }
    }

    private void Finish()
    {
        IsComplete = true;
        var callback = _onComplete;
        _onComplete = null;
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            (Runner?.Scene.Log ?? Logger.Shared).LogException(e);
        }
    }
}

using Pavoro.Engine.Tweens;

namespace Pavoro.Engine.Tasks;

/// <summary>
/// What a resumable task waits for before it goes on. A task is an iterator of waits;
/// <c>yield return null</c> waits one frame.
/// </summary>
public abstract class Wait
{
    /// <summary>Resumes after the frame has been drawn, before the next frame begins.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    private protected Wait()
    {
    }

    /// <summary>Scaled game seconds.</summary>
    public static Wait Seconds(float seconds)
    {
        Guard.NonNegative(seconds, nameof(seconds));
        return new SecondsWait(seconds, scaled: true);
    }

    /// <summary>Real seconds, unaffected by the time scale.</summary>
    public static Wait RealSeconds(float seconds)
    {
        Guard.NonNegative(seconds, nameof(seconds));
        return new SecondsWait(seconds, scaled: false);
    }

    public static Wait Frames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        return new FramesWait(frames);
    }

    public static Wait Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new ConditionWait(condition, expected: true);
    }

    public static Wait While(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new ConditionWait(condition, expected: false);
    }

    /// <summary>Until a .NET task has finished, checked once per frame; the frame loop never blocks on it.</summary>
    public static Wait For(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        return new ConditionWait(() => task.IsCompleted, expected: true);
    }

    /// <summary>Until another engine task has ended.</summary>
    public static Wait For(TaskHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        return new ConditionWait(() => !handle.IsRunning, expected: true);
    }

    /// <summary>
    /// Until a tween has ended: completed, killed, replaced by a newer tween, restarted or gone with its node. The task
    /// resumes in the frame the tween ends, right after the tweens have stepped.
    /// </summary>
    public static Wait For(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner is null && tween.IsActive)
        {
            throw new ArgumentException("The tween has not been started, so it would never end.", nameof(tween));
        }

        return new TweenWait(tween);
    }

    internal virtual TaskPhase Phase => TaskPhase.Update;

    /// <summary>Called when the task yields this wait; returns per-yield state kept by the scheduler.</summary>
    internal abstract double Begin(EngineTime time);

    internal abstract bool IsReady(EngineTime time, double state);

    private sealed class EndOfFrameWait : Wait
    {
        internal override TaskPhase Phase => TaskPhase.EndOfFrame;

        internal override double Begin(EngineTime time) => 0;

        internal override bool IsReady(EngineTime time, double state) => true;
    }

    private sealed class SecondsWait(float seconds, bool scaled) : Wait
    {
        internal override double Begin(EngineTime time) => (scaled ? time.Time : time.RealTime) + seconds;

        internal override bool IsReady(EngineTime time, double state) => (scaled ? time.Time : time.RealTime) >= state - 1e-5;
    }

    private sealed class FramesWait(int frames) : Wait
    {
        internal override double Begin(EngineTime time) => time.FrameCount + Math.Max(frames, 1);

        internal override bool IsReady(EngineTime time, double state) => time.FrameCount >= state;
    }

    private sealed class TweenWait(Tween tween) : Wait
    {
        internal override TaskPhase Phase => TaskPhase.AfterTweens;

        // The run waited for: a restart ends it as a newer tween would.
        internal override double Begin(EngineTime time) => tween.Runs;

        internal override bool IsReady(EngineTime time, double state) => !tween.IsActive || tween.Runs != state;
    }

    private sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
    {
        internal override double Begin(EngineTime time) => 0;

        internal override bool IsReady(EngineTime time, double state) => condition() == expected;
    }
}

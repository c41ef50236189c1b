namespace Pavoro.Engine;

/// <summary>Frame timing of a scene: scaled game time and unscaled real time, advanced once per frame.</summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled duration of the last frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real duration of the last frame in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the scene started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the scene started.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames completed since the scene started; the first frame has number 1 during its update.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Longest frame that game time follows; a stall longer than this is not replayed as one huge step.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            Guard.NonNegative(value, nameof(value));
            _timeScale = value;
        }
    }

    /// <summary>Takes over the time of the scene this one replaces: app time, frame count and time scale run on across a scene load.</summary>
    public void ContinueFrom(EngineTime earlier)
    {
        ArgumentNullException.ThrowIfNull(earlier);
        DeltaTime = earlier.DeltaTime;
        UnscaledDeltaTime = earlier.UnscaledDeltaTime;
        Time = earlier.Time;
        RealTime = earlier.RealTime;
        FrameCount = earlier.FrameCount;
        MaximumDeltaTime = earlier.MaximumDeltaTime;
        _timeScale = earlier._timeScale;
    }

    internal void Advance(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }

        UnscaledDeltaTime = (float)realDelta;
        DeltaTime = MathF.Min(UnscaledDeltaTime, MaximumDeltaTime) * _timeScale;
        RealTime += realDelta;
        Time += DeltaTime;
        FrameCount++;
    }
}

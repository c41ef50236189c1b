using Pavoro.Engine;

namespace Pavoro.Desktop.Hosting;

/// <summary>
/// The window's performance figures, read from a real-time clock: the length of each frame (start to start) and the
/// part of it spent working, without the wait for the screen's swap.
/// </summary>
internal sealed class FrameTimes(IClock clock)
{
    private const double Smoothing = 0.1;
    private double? _frameStart;
    private double _workStart;
    private double _work;
    private double _smoothedFrame;
    private double _totalFrame;
    private double _totalWork;
    private int _measuredFrames;

    /// <summary>Seconds of the last whole frame.</summary>
    public double FrameSeconds { get; private set; }

    /// <summary>Frames per second over the recent frames; 0 before the second frame.</summary>
    public double FramesPerSecond => _smoothedFrame > 0 ? 1 / _smoothedFrame : 0;

    /// <summary>Milliseconds of work per frame over the recent frames.</summary>
    public double WorkMilliseconds { get; private set; }

    /// <summary>Frames that have ended.</summary>
    public int Frames { get; private set; }

    public double AverageFrameMilliseconds => _measuredFrames > 0 ? _totalFrame * 1000 / _measuredFrames : 0;

    public double AverageWorkMilliseconds => Frames > 0 ? _totalWork * 1000 / Frames : 0;

    public void BeginFrame()
    {
        var now = clock.Seconds;
        if (_frameStart is { } last)
        {
            FrameSeconds = now - last;
            _smoothedFrame = _measuredFrames == 0 ? FrameSeconds : Smooth(_smoothedFrame, FrameSeconds);
            _totalFrame += FrameSeconds;
            _measuredFrames++;
        }

        _frameStart = now;
        _workStart = now;
        _work = 0;
    }

    /// <summary>The frame waits (for the swap); the time until <see cref="ResumeWork"/> is not work.</summary>
    public void PauseWork() => _work += clock.Seconds - _workStart;

    public void ResumeWork() => _workStart = clock.Seconds;

    public void EndFrame()
    {
        _work += clock.Seconds - _workStart;
        WorkMilliseconds = Smooth(WorkMilliseconds, _work * 1000);
        _totalWork += _work;
        Frames++;
    }

    private static double Smooth(double average, double sample) => (average * (1 - Smoothing)) + (sample * Smoothing);
}

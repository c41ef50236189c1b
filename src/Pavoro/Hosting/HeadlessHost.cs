using System.Diagnostics;

namespace Pavoro.Hosting;

/// <summary>Runs the loop without a window: paced at 60 frames per second in real time, or as fast as it goes when unpaced.</summary>
public static class HeadlessHost
{
    private static readonly TimeSpan MaxLag = TimeSpan.FromSeconds(0.25);

    public static void Run(AppLoop loop, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var period = TimeSpan.FromSeconds(loop.Settings.FrameTime);
        var start = Stopwatch.GetTimestamp();
        for (long frame = 1; !cancel.IsCancellationRequested; frame++)
        {
            loop.BeginFrame();
            if (!loop.EndFrame())
            {
                return;
            }

            if (loop.Settings.Unpaced)
            {
                continue;
            }

            // After a stall, go on from now rather than rushing through the frames that were missed.
            if (Stopwatch.GetElapsedTime(start) - (period * frame) > MaxLag)
            {
                start = Stopwatch.GetTimestamp() - (long)(period.TotalSeconds * frame * Stopwatch.Frequency);
            }

            if (!WaitUntil(start, period * frame, cancel))
            {
                return;
            }
        }
    }

    /// <summary>Waits until <paramref name="due"/> after <paramref name="start"/>: timers are coarse, so the last millisecond is spun.</summary>
    private static bool WaitUntil(long start, TimeSpan due, CancellationToken cancel)
    {
        while (true)
        {
            var remaining = due - Stopwatch.GetElapsedTime(start);
            if (remaining <= TimeSpan.Zero)
            {
                return true;
            }

            try
            {
                if (remaining > TimeSpan.FromMilliseconds(2))
                {
                    Task.Delay(remaining - TimeSpan.FromMilliseconds(1.5), cancel).Wait(cancel);
                }
                else
                {
                    Thread.Yield();
                }
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }
    }
}

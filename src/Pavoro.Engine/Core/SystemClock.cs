using System.Diagnostics;

namespace Pavoro.Engine;

/// <summary>
/// Monotonic real time since the clock was made. The one place that reads the machine's timers: paced runs, frame
/// pacing and the hosts' performance figures go through it, everything else reads an injected clock.
/// </summary>
public sealed class SystemClock : IClock
{
    // Coarse waits wake up late by up to a timer tick, so the last stretch is spun.
    private const double SpinSeconds = 0.002;
#pragma warning disable RS0030 // The clock is where real time is read.
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    /// <summary>Seconds since this process started, for start-up figures.</summary>
    public static double SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalSeconds;
    }
#pragma warning restore RS0030

    /// <summary>Blocks until the clock reads <paramref name="seconds"/>; false when <paramref name="cancel"/> ends the wait first.</summary>
    public bool WaitUntil(double seconds, CancellationToken cancel)
    {
        while (true)
        {
            if (cancel.IsCancellationRequested)
            {
                return false;
            }

            var remaining = seconds - Seconds;
            if (remaining <= 0)
            {
                return true;
            }

            if (remaining > SpinSeconds)
            {
                cancel.WaitHandle.WaitOne(TimeSpan.FromSeconds(remaining - (SpinSeconds * 0.75)));
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}

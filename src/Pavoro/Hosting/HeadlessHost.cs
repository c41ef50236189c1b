using Pavoro.Engine;

namespace Pavoro.Hosting;

/// <summary>Runs the loop without a window: paced at 60 frames per second in real time, or as fast as it goes when unpaced.</summary>
public static class HeadlessHost
{
    private const double MaxLag = 0.25;

    public static void Run(AppLoop loop, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var period = (double)loop.Settings.FrameTime;
        var real = new SystemClock();
        var start = 0.0;
        loop.Session.Log.Log(loop.Settings.Unpaced
            ? "Running headless, unpaced; Ctrl+C or SIGTERM ends the run."
            : "Running headless at 60 frames per second; Ctrl+C or SIGTERM ends the run.");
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
            var now = real.Seconds;
            if (now - (start + (period * frame)) > MaxLag)
            {
                start = now - (period * frame);
            }

            if (!real.WaitUntil(start + (period * frame), cancel))
            {
                return;
            }
        }
    }
}

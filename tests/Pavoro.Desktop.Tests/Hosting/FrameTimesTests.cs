using Pavoro.Desktop.Hosting;
using Pavoro.Engine;

namespace Pavoro.Desktop.Tests.Hosting;

public sealed class FrameTimesTests
{
    [Fact]
    public void Frames_are_measured_start_to_start_and_the_swap_wait_is_not_work()
    {
        var clock = new ManualClock();
        var times = new FrameTimes(clock);
        // (work before the swap, wait in the swap, work after it) in milliseconds
        (double Before, double Wait, double After)[] frames = [(10, 5, 1), (12, 3, 1), (6, 11, 3)];

        foreach (var (before, wait, after) in frames)
        {
            times.BeginFrame();
            clock.Advance(before / 1000);
            times.PauseWork();
            clock.Advance(wait / 1000);
            times.ResumeWork();
            clock.Advance(after / 1000);
            times.EndFrame();
        }

        times.BeginFrame();

        Assert.Equal(3, times.Frames);
        Assert.Equal(0.020, times.FrameSeconds, 9);
        Assert.Equal((16.0 + 16 + 20) / 3, times.AverageFrameMilliseconds, 6);
        Assert.Equal(11.0, times.AverageWorkMilliseconds, 6);
        // Recent frames weigh more: each new one counts 10%.
        Assert.Equal(1 / ((0.016 * 0.9) + (0.020 * 0.1)), times.FramesPerSecond, 6);
        Assert.Equal((((1.1 * 0.9) + 1.3) * 0.9) + 0.9, times.WorkMilliseconds, 6);
    }

    [Fact]
    public void Before_a_whole_frame_there_is_no_rate()
    {
        var times = new FrameTimes(new ManualClock());
        times.BeginFrame();
        Assert.Equal((0, 0.0, 0.0), (times.Frames, times.FramesPerSecond, times.AverageFrameMilliseconds));
    }
}

namespace Pavoro.Engine.Tests.Core;

public class SystemClockTests
{
    [Fact]
    public void A_wait_for_a_time_already_passed_returns_at_once_and_a_cancelled_one_gives_up()
    {
        var clock = new SystemClock();
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        Assert.True(clock.WaitUntil(0, CancellationToken.None));
        // Ctrl+C during the pacing wait ends a headless run.
        Assert.False(clock.WaitUntil(clock.Seconds + 0.5, cancelled.Token));
    }

    [Fact]
    public void Time_never_runs_backwards()
    {
        var clock = new SystemClock();
        var previous = clock.Seconds;
        for (var i = 0; i < 1000; i++)
        {
            var now = clock.Seconds;
            Assert.True(now >= previous, $"{now} after {previous}");
            previous = now;
        }
    }
}

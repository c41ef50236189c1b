namespace Pavoro.Engine.Tests.Core;

public class EventTests
{
    [Fact]
    public void Remove_all_listeners_keeps_the_persistent_ones()
    {
        var calls = new List<string>();
        var e = new EngineEvent<int>();
        e.AddPersistentListener(v => calls.Add($"scene{v}"));
        e.AddListener(v => calls.Add($"runtime{v}"));

        e.Invoke(1);
        e.RemoveAllListeners();
        e.Invoke(2);

        Assert.Equal(["scene1", "runtime1", "scene2"], calls);
    }

    [Fact]
    public void A_throwing_listener_does_not_stop_the_others()
    {
        var log = new CapturingLogHandler();
        var e = new EngineEvent { Log = new Logger(log) };
        var called = false;
        e.AddListener(() => throw new InvalidOperationException("listener"));
        e.AddListener(() => called = true);

        e.Invoke();

        Assert.True(called);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Exception);
    }
}

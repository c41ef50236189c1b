using Pavoro.Engine.Hosting;
using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Logging;

public class LoggerTests
{
    [Fact]
    public void A_handler_a_component_installs_in_front_sees_every_line_with_its_level_and_so_do_the_outputs()
    {
        var console = new CapturingLogHandler();
        var file = new CapturingLogHandler();
        var log = new Logger(console);
        log.Outputs.Add(file);
        var runner = TestScene.Runner(log);
        var link = runner.Scene.CreateNode("Link").AddComponent<InstallsRelay>();

        runner.Step();
        log.LogWarning("low light");
        log.LogError("lost");
        log.LogAssertion("odd");
        log.LogException(new InvalidOperationException("broken"));

        Assert.Same(link.Relay, log.Handler);
        Assert.Equal(
            [(LogLevel.Log, "relay up"), (LogLevel.Warning, "low light"), (LogLevel.Error, "lost"), (LogLevel.Assert, "odd")],
            link.Relay!.Lines);
        // A plain line travels as "{0}" with its text as the only argument.
        Assert.All(link.Relay.Calls, c => Assert.Equal("{0}", c.Format));
        Assert.Equal(1, link.Relay.Exceptions);
        foreach (var output in new[] { console, file })
        {
            Assert.Equal(["relay up", "low light", "lost", "odd"], output.Lines.Where(l => l.Level != LogLevel.Exception).Select(l => l.Text));
            Assert.Single(output.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains("broken", StringComparison.Ordinal));
        }
    }

    public enum Breakage
    {
        OutputThrows,
        RelayThrowsBeforePassingOn,
        RelayThrowsAfterPassingOn,
    }

    [Theory]
    [InlineData(Breakage.OutputThrows)]
    [InlineData(Breakage.RelayThrowsBeforePassingOn)]
    [InlineData(Breakage.RelayThrowsAfterPassingOn)]
    public void A_throwing_handler_stops_neither_the_others_nor_the_frame_loop(Breakage breakage)
    {
        var healthy = new CapturingLogHandler();
        var log = new Logger();
        switch (breakage)
        {
            case Breakage.OutputThrows:
                log.Outputs.Add(new Throwing());
                log.Outputs.Add(healthy);
                break;
            case Breakage.RelayThrowsBeforePassingOn:
                log.Outputs.Add(healthy);
                log.Handler = new Throwing();
                break;
            case Breakage.RelayThrowsAfterPassingOn:
                log.Outputs.Add(healthy);
                log.Handler = new Throwing(log.Handler);
                break;
        }

        var runner = TestScene.Runner(log);
        var talker = runner.Scene.CreateNode("Talker").AddComponent<LogsEveryFrame>();

        runner.Step(3);
        log.LogException(new InvalidOperationException("broken"));

        Assert.Equal(3, talker.Updates);
        // Each line exactly once: never lost, never doubled by the fallback.
        Assert.Equal(["frame 1", "frame 2", "frame 3"], healthy.Lines.Where(l => l.Level == LogLevel.Log).Select(l => l.Text));
        Assert.Single(healthy.Lines, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void Written_lines_carry_the_engine_clocks_time_and_the_level()
    {
        var folder = Directory.CreateTempSubdirectory("pavoro-log-");
        try
        {
            var clock = new ManualClock();
            var path = Path.Combine(folder.FullName, "pavoro.log");
            using (var file = new FileLogHandler(path, clock))
            {
                var log = new Logger(file);
                var runner = new SceneRunner(new Scene(clock, log, TestScene.Platform()), clock, frameTime: 0.25f);
                runner.Scene.CreateNode("Talker").AddComponent<LogsEveryFrame>();
                runner.Step(2);
                clock.Advance(10);
                log.LogWarning("careful");
                log.LogException(new InvalidOperationException("broken"));
            }

            var lines = File.ReadAllLines(path);
            Assert.Equal(["0.250 frame 1", "0.500 frame 2", "10.500 [Warning] careful"], lines[..3]);
            Assert.StartsWith("10.500 [Exception] System.InvalidOperationException: broken", lines[3], StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_removed_output_gets_no_more_lines_and_the_rest_go_on()
    {
        var kept = new CapturingLogHandler();
        var removed = new CapturingLogHandler();
        var log = new Logger(kept, removed);

        log.Log("both");
        Assert.True(log.Outputs.Remove(removed));
        Assert.False(log.Outputs.Remove(removed));
        log.Log("one");

        Assert.Equal(["both", "one"], kept.Texts);
        Assert.Equal(["both"], removed.Texts);
        Assert.Equal([kept], log.Outputs.Handlers);
    }

    /// <summary>Installs a relay in front of the log when it wakes, as the MQTT link does.</summary>
    private sealed class InstallsRelay : Component
    {
        public Relay? Relay { get; private set; }

        protected internal override void Awake()
        {
            Relay = new Relay(Log.Handler);
            Log.Handler = Relay;
        }

        protected internal override void Start() => Log.Log("relay up");
    }

    private sealed class Relay(ILogHandler previous) : ILogHandler
    {
        public List<(LogLevel Level, string Format, object?[] Args)> Calls { get; } = [];

        public IEnumerable<(LogLevel, string)> Lines => Calls.Select(c => (c.Level, LogLine.Text(c.Format, c.Args)));

        public int Exceptions { get; private set; }

        public void LogFormat(LogLevel level, object? context, string format, params object?[] args)
        {
            previous.LogFormat(level, context, format, args);
            Calls.Add((level, format, args));
        }

        public void LogException(Exception exception, object? context)
        {
            previous.LogException(exception, context);
            Exceptions++;
        }
    }

    /// <summary>Throws on every call, after passing it on when it has somewhere to pass it.</summary>
    private sealed class Throwing(ILogHandler? next = null) : ILogHandler
    {
        public void LogFormat(LogLevel level, object? context, string format, params object?[] args)
        {
            next?.LogFormat(level, context, format, args);
            throw new IOException("disk full");
        }

        public void LogException(Exception exception, object? context)
        {
            next?.LogException(exception, context);
            throw new IOException("disk full");
        }
    }

    private sealed class LogsEveryFrame : Component
    {
        public int Updates { get; private set; }

        protected internal override void Update()
        {
            Updates++;
            Log.Log($"frame {Updates}");
        }
    }
}

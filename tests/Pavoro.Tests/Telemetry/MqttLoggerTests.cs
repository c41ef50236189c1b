using Pavoro.Engine;
using Pavoro.Telemetry;

namespace Pavoro.Tests.Telemetry;

/// <summary>The log output that offers lines for forwarding, without a broker.</summary>
public sealed class MqttLoggerTests
{
    private readonly CapturingLogHandler _local = new();
    private readonly Logger _log;
    private readonly MqttLogger _logger;
    private readonly List<(string Topic, string Message)> _offered = [];

    public MqttLoggerTests()
    {
        _log = new Logger(_local);
        _logger = new MqttLogger(_log, "phone-1");
        _logger.onLogMessage.AddListener((topic, message) => _offered.Add((topic, message)));
    }

    [Fact]
    public void Nothing_is_offered_while_replication_is_off_but_the_local_log_has_every_line()
    {
        _log.Log("quiet");
        _log.LogWarning("still quiet");

        Assert.Empty(_offered);
        Assert.Equal(["quiet", "still quiet"], _local.Texts);
    }

    [Theory]
    [InlineData(LogLevel.Log, "phone-1/Debug/Log")]
    [InlineData(LogLevel.Warning, "phone-1/Debug/Warning")]
    [InlineData(LogLevel.Error, "phone-1/Debug/Error")]
    [InlineData(LogLevel.Assert, "phone-1/Debug/Assert")]
    public void Each_line_is_offered_once_on_the_topic_of_its_level_with_its_arguments_substituted(LogLevel level, string topic)
    {
        _logger.replicate = true;

        _log.Handler.LogFormat(level, null, "{0} m to {1}", 2.5, "the cafe");

        Assert.Equal([(topic, "2.5 m to the cafe")], _offered);
    }

    [Fact]
    public void Exceptions_are_not_offered()
    {
        _logger.replicate = true;

        _log.LogException(new InvalidOperationException("boom"));

        Assert.Empty(_offered);
        Assert.Single(_local.Lines, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void The_local_outputs_have_a_line_before_it_is_offered()
    {
        _logger.replicate = true;
        var seenLocally = new List<bool>();
        _logger.onLogMessage.AddListener((_, message) => seenLocally.Add(_local.Texts.Contains(message)));

        _log.Log("first here");

        Assert.Equal([true], seenLocally);
    }

    [Fact]
    public void A_throwing_listener_is_counted_and_neither_the_caller_nor_the_other_listeners_notice()
    {
        _logger.replicate = true;
        var after = new List<string>();
        _logger.onLogMessage.AddListener((_, _) => throw new InvalidOperationException("listener broke"));
        _logger.onLogMessage.AddListener((_, message) => after.Add(message));

        _log.Log("goes on");

        Assert.Equal(["goes on"], after);
        Assert.Equal(1, _logger.onLogMessage.Failures);
        Assert.Equal(["goes on"], _local.Texts);
    }

    [Fact]
    public void A_handler_in_front_that_throws_does_not_keep_the_line_from_it()
    {
        _logger.replicate = true;
        _log.Handler = new ThrowingHandler();

        _log.LogWarning("through anyway");

        Assert.Equal([("phone-1/Debug/Warning", "through anyway")], _offered);
    }

    [Fact]
    public void Disposed_it_leaves_the_outputs()
    {
        _logger.replicate = true;
        _logger.Dispose();

        _log.Log("after");

        Assert.Empty(_offered);
        Assert.DoesNotContain(_logger, _log.Outputs.Handlers);
    }

    private sealed class ThrowingHandler : ILogHandler
    {
        public void LogFormat(LogLevel level, object? context, string format, params object?[] args) => throw new InvalidOperationException("front broke");

        public void LogException(Exception exception, object? context) => throw new InvalidOperationException("front broke");
    }
}

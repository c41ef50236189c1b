namespace Pavoro.Engine;

/// <summary>Writes log lines to the console: plain lines to standard output, the other levels to standard error.</summary>
public sealed class ConsoleLogHandler : ILogHandler
{
    private readonly object _gate = new();
    private readonly IClock? _clock;

    /// <param name="clock">The engine clock whose time starts each line; none leaves the time out.</param>
    public ConsoleLogHandler(IClock? clock = null) => _clock = clock;

    public void LogFormat(LogLevel level, object? context, string format, params object?[] args) =>
        Write(level, LogLine.Text(format, args));

    public void LogException(Exception exception, object? context) =>
        Write(LogLevel.Exception, LogLine.Text(exception, context));

    private void Write(LogLevel level, string text)
    {
        var line = LogLine.Format(_clock, level, text);
        lock (_gate)
        {
            (level is LogLevel.Log ? Console.Out : Console.Error).WriteLine(line);
        }
    }
}

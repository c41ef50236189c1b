namespace Pavoro.Engine;

/// <summary>
/// Receives log calls. Handlers sit in a <see cref="Logger"/>'s chain (one that takes the handler slot passes each
/// call on to the one it replaced) or among its outputs; a call may come from any thread.
/// </summary>
public interface ILogHandler
{
    void LogFormat(LogLevel level, object? context, string format, params object?[] args);

    void LogException(Exception exception, object? context);
}

using Pavoro.Engine;

namespace Pavoro.Hosting;

/// <summary>
/// The console output of a run that is set up while its window opens: lines keep the time they were logged at but
/// wait until <see cref="Release"/>, so that a run that ends for want of a display says only that.
/// </summary>
internal sealed class HeldConsoleLog(IClock clock) : ILogHandler
{
    private readonly object _gate = new();
    private readonly ConsoleLogHandler _console = new(clock);
    private List<(LogLevel Level, string Line)>? _held = [];

    public void LogFormat(LogLevel level, object? context, string format, params object?[] args)
    {
        if (!Hold(level, () => LogLine.Text(format, args)))
        {
            _console.LogFormat(level, context, format, args);
        }
    }

    public void LogException(Exception exception, object? context)
    {
        if (!Hold(LogLevel.Exception, () => LogLine.Text(exception, context)))
        {
            _console.LogException(exception, context);
        }
    }

    /// <summary>Writes the held lines in order; later lines go straight to the console.</summary>
    public void Release()
    {
        lock (_gate)
        {
            foreach (var (level, line) in _held ?? [])
            {
                (level is LogLevel.Log ? Console.Out : Console.Error).WriteLine(line);
            }

            _held = null;
        }
    }

    /// <summary>Drops the held lines; the run ends before it starts.</summary>
    public void Discard()
    {
        lock (_gate)
        {
            _held?.Clear();
        }
    }

    private bool Hold(LogLevel level, Func<string> text)
    {
        lock (_gate)
        {
            if (_held is null)
            {
                return false;
            }

            _held.Add((level, LogLine.Format(clock, level, text())));
            return true;
        }
    }
}

using System.Runtime.CompilerServices;

namespace Pavoro.Engine;

/// <summary>Keeps every log line in memory; tests and the diagnostics overlay read it.</summary>
public sealed class CapturingLogHandler : ILogHandler
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public ILogHandler? Next { get; set; }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LogFormat(LogLevel level, object? context, string format, params object?[] args)
    {
        var text = LogLine.Text(format, args);
        lock (_gate)
        {
            _lines.Add((level, text));
        }

        Next?.LogFormat(level, context, format, args);
    }

    public void LogException(Exception exception, object? context)
    {
        lock (_gate)
        {
            _lines.Add((LogLevel.Exception, exception.ToString()));
        }

        Next?.LogException(exception, context);
    }

    public void Clear()
    {
        lock (_gate)
        {
            _lines.Clear();
        }
    }
}

using System.Globalization;
using Pavoro.Engine;

namespace Pavoro.Hosting.Scripting;

/// <summary>
/// A log output that notes whether a line holding a text has been written since <see cref="Watch"/>. Lines may
/// come from any thread.
/// </summary>
public sealed class LogWatch : ILogHandler
{
    private volatile string? _text;
    private volatile bool _seen;

    /// <summary>Whether a line holding the watched text has been written since <see cref="Watch"/>.</summary>
    public bool Seen => _seen;

    /// <summary>Starts watching for lines that contain <paramref name="text"/> (exact case).</summary>
    public void Watch(string text)
    {
        _seen = false;
        _text = text;
    }

    public void Stop() => _text = null;

    public void LogFormat(LogLevel level, object? context, string format, params object?[] args)
    {
        if (_text is { } text && !_seen)
        {
            var line = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
            _seen = line.Contains(text, StringComparison.Ordinal);
        }
    }

    public void LogException(Exception exception, object? context)
    {
        if (_text is { } text && !_seen && exception is not null)
        {
            _seen = exception.ToString().Contains(text, StringComparison.Ordinal);
        }
    }
}

using System.Globalization;

namespace Pavoro.Engine;

/// <summary>The text of a log call and the line the local outputs write for it.</summary>
public static class LogLine
{
    /// <summary>The message of a call: <paramref name="format"/> with <paramref name="args"/> substituted.</summary>
    public static string Text(string format, object?[] args) => args switch
    {
        [] => format,
        // A plain line: its text as it is, without parsing the format.
        [string text] when format == "{0}" => text,
        _ => string.Format(CultureInfo.InvariantCulture, format, args),
    };

    /// <summary>The message of an exception call, naming the object it came from.</summary>
    public static string Text(Exception exception, object? context) =>
        context is null ? exception.ToString() : $"{exception} (in {context})";

    /// <summary>A written line: the clock's seconds when there is a clock, the level unless it is a plain line, the text.</summary>
    public static string Format(IClock? clock, LogLevel level, string text)
    {
        var line = level == LogLevel.Log ? text : $"[{level}] {text}";
        return clock is null ? line : string.Create(CultureInfo.InvariantCulture, $"{clock.Seconds:0.000} {line}");
    }
}

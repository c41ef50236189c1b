using System.Globalization;

namespace Pavoro.Hosting.Scripting;

/// <summary>
/// Writes script lines with their time marks, each flushed at once so that a run that ends abruptly keeps every
/// line. A mark never lies before the time the lines above take, so the file always reads back as a valid script.
/// </summary>
public sealed class ScriptLineWriter(TextWriter output) : IDisposable
{
    private readonly TextWriter _output = output ?? throw new ArgumentNullException(nameof(output));

    /// <summary>The app time the lines written so far take the script to: the last mark plus that line's duration.</summary>
    public double Reached { get; private set; }

    public void Comment(string text) => Write("# " + text);

    /// <summary>Writes "@MARK COMMAND [SECONDS]" for an action at app time <paramref name="at"/>; returns the mark written.</summary>
    public double Line(double at, string command, double? seconds = null)
    {
        ArgumentNullException.ThrowIfNull(command);
        var mark = Round(Math.Max(at, Reached), 3);
        var line = $"@{Number(mark, 3)} {command}";
        var duration = 0.0;
        if (seconds is { } s)
        {
            duration = Round(Math.Max(s, 0), 3);
            line += " " + Number(duration, 3);
        }

        Write(line);
        Reached = mark + duration;
        return mark;
    }

    /// <summary>A number as script lines take it: invariant, at most <paramref name="decimals"/> decimals, no "-0".</summary>
    public static string Number(double value, int decimals) =>
        (Round(value, decimals) + 0.0).ToString("0.#########", CultureInfo.InvariantCulture);

    /// <summary>A name or path as the last word of a line: quoted when it holds a '#' or starts with a quote.</summary>
    public static string Word(string text) =>
        text.Contains('#', StringComparison.Ordinal) || text.StartsWith('"') ? $"\"{text}\"" : text;

    public void Dispose() => _output.Dispose();

    private static double Round(double value, int decimals) => Math.Round(value, decimals, MidpointRounding.AwayFromZero);

    private void Write(string line)
    {
        _output.WriteLine(line);
        _output.Flush();
    }
}

using System.Globalization;

namespace Pavoro.Hosting.Scripting;

/// <summary>
/// Reads the line-based script format: "[@SECONDS] VERB ARGUMENTS", '#' starts a comment. Every line is checked
/// before anything runs.
/// </summary>
public static class ScriptParser
{
    // Verb, then the kinds of its arguments: n = number, w = word (rest of the line for the last one), lower case = optional.
    private static readonly Dictionary<string, (ScriptVerb Verb, string Args)> Verbs = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wait"] = (ScriptVerb.Wait, "N"),
        ["walk"] = (ScriptVerb.Walk, "NNn"),
        ["turn"] = (ScriptVerb.Turn, "Nnn"),
        ["pose"] = (ScriptVerb.Pose, "NNNNn"),
        ["look"] = (ScriptVerb.Look, "NNNn"),
        ["tap"] = (ScriptVerb.Tap, "W"),
        ["touch"] = (ScriptVerb.Touch, "NN"),
        ["drag"] = (ScriptVerb.Drag, "NNNNn"),
        ["pinch"] = (ScriptVerb.Pinch, "NNNn"),
        ["permission"] = (ScriptVerb.Permission, "Ww"),
        ["share"] = (ScriptVerb.Share, "W"),
        ["back"] = (ScriptVerb.Back, string.Empty),
        ["screenshot"] = (ScriptVerb.Screenshot, "W"),
        ["dump"] = (ScriptVerb.Dump, "W"),
        ["quit"] = (ScriptVerb.Quit, string.Empty),
    };

    public static readonly string[] PermissionAnswers = ["grant", "deny", "never"];

    public static IReadOnlyList<ScriptStep> ParseFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"{path}: cannot be read: {e.Message}");
        }

        return Parse(text, path);
    }

    public static IReadOnlyList<ScriptStep> Parse(string text, string name = "script")
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<ScriptStep>();
        var errors = new List<string>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            var tokens = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (tokens.Length == 0)
            {
                continue;
            }

            var problem = ParseLine(tokens, i + 1, out var step);
            if (problem is not null)
            {
                errors.Add($"{name} line {i + 1}: {problem}");
            }
            else
            {
                steps.Add(step!);
            }
        }

        if (errors.Count > 0)
        {
            throw new ScriptException(string.Join(Environment.NewLine, errors));
        }

        return steps;
    }

    private static string? ParseLine(string[] tokens, int lineNumber, out ScriptStep? step)
    {
        step = null;
        var first = 0;
        double? at = null;
        if (tokens[0].StartsWith('@'))
        {
            if (!TryNumber(tokens[0][1..], out var t) || t < 0)
            {
                return $"'{tokens[0]}' is not a start time (@ followed by seconds, 0 or more)";
            }

            at = t;
            first = 1;
            if (tokens.Length == 1)
            {
                return "a start time needs a command after it";
            }
        }

        if (!Verbs.TryGetValue(tokens[first], out var verb))
        {
            return $"unknown command '{tokens[first]}' (known: {string.Join(", ", Verbs.Keys)})";
        }

        var args = tokens[(first + 1)..];
        var required = verb.Args.Count(char.IsUpper);
        var wordTail = verb.Args.Length > 0 && char.ToUpperInvariant(verb.Args[^1]) == 'W';
        if (args.Length < required || (!wordTail && args.Length > verb.Args.Length))
        {
            return $"'{tokens[first]}' takes {Describe(verb.Args)}, got {args.Length} argument(s)";
        }

        var numbers = new List<float>();
        var words = new List<string>();
        for (var a = 0; a < args.Length; a++)
        {
            var kind = char.ToUpperInvariant(verb.Args[Math.Min(a, verb.Args.Length - 1)]);
            if (kind == 'N')
            {
                if (!TryNumber(args[a], out var v))
                {
                    return $"'{args[a]}' is not a number";
                }

                numbers.Add((float)v);
            }
            else if (a == verb.Args.Length - 1)
            {
                // The last word takes the rest of the line, so names and paths may hold spaces.
                words.Add(string.Join(' ', args[a..]));
                break;
            }
            else
            {
                words.Add(args[a]);
            }
        }

        var check = Check(verb.Verb, numbers, words);
        if (check is not null)
        {
            return check;
        }

        step = new ScriptStep(lineNumber, verb.Verb, [.. numbers], [.. words], at);
        return null;
    }

    private static string? Check(ScriptVerb verb, List<float> n, List<string> w) => verb switch
    {
        ScriptVerb.Wait when n[0] < 0 => "wait needs 0 or more seconds",
        ScriptVerb.Walk when n.Count > 2 && n[2] < 0 => "the duration cannot be negative",
        ScriptVerb.Turn when n.Count > 2 && n[2] < 0 => "the duration cannot be negative",
        ScriptVerb.Look when n.Count > 3 && n[3] < 0 => "the duration cannot be negative",
        ScriptVerb.Drag when n.Count > 4 && n[4] < 0 => "the duration cannot be negative",
        ScriptVerb.Pinch when n[2] <= 0 => "the pinch factor must be above 0",
        ScriptVerb.Pinch when n.Count > 3 && n[3] < 0 => "the duration cannot be negative",
        ScriptVerb.Permission when !PermissionAnswers.Contains(w[0], StringComparer.OrdinalIgnoreCase) =>
            $"'{w[0]}' is not an answer ({string.Join(", ", PermissionAnswers)})",
        _ => null,
    };

    private static bool TryNumber(string s, out double v) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    private static string Describe(string args) => args.Length == 0
        ? "no arguments"
        : string.Join(' ', args.Select(c => c switch
        {
            'N' => "NUMBER",
            'n' => "[NUMBER]",
            'W' => "TEXT",
            _ => "[TEXT]",
        }));
}

using System.Globalization;
using Pavoro.Anchors;

namespace Pavoro.Hosting.Scripting;

/// <summary>
/// Reads the line-based script format: "[@SECONDS] VERB ARGUMENTS", '#' starts a comment, "double quotes" keep a
/// text together. Every line is checked before anything runs.
/// </summary>
public static class ScriptParser
{
    // Per verb its forms: the kinds of the arguments, n = number, w = word (the rest of the line for the last one),
    // t = a text (quoted, or the rest of the line but a trailing number the form still takes); lower case = optional.
    // A form with a keyword is chosen by the first argument; of the others, by whether the first argument is a number.
    private static readonly Dictionary<string, Form[]> Verbs = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wait"] = [new(ScriptVerb.Wait, "N")],
        ["walk"] = [new(ScriptVerb.Walk, "NNn")],
        ["turn"] = [new(ScriptVerb.Turn, "Nnn")],
        ["pose"] = [new(ScriptVerb.Pose, "NNNNn")],
        ["look"] = [new(ScriptVerb.Look, "NNNn")],
        ["orbit"] = [new(ScriptVerb.Orbit, "NNNNNn")],
        ["tap"] = [new(ScriptVerb.Tap, "W")],
        ["touch"] = [new(ScriptVerb.Touch, "NN")],
        ["drag"] = [new(ScriptVerb.Drag, "NNNNn"), new(ScriptVerb.DragNode, "WNNNNn")],
        ["pinch"] = [new(ScriptVerb.Pinch, "NNNn")],
        ["until"] = [new(ScriptVerb.UntilLog, "Tn", "log"), new(ScriptVerb.UntilPlaces, "WNn", "places")],
        ["permission"] = [new(ScriptVerb.Permission, "Ww")],
        ["share"] = [new(ScriptVerb.Share, "W")],
        ["back"] = [new(ScriptVerb.Back, string.Empty)],
        ["screenshot"] = [new(ScriptVerb.Screenshot, "W")],
        ["dump"] = [new(ScriptVerb.Dump, "W")],
        ["quit"] = [new(ScriptVerb.Quit, string.Empty)],
    };

    public static readonly string[] PermissionAnswers = ["grant", "deny", "never"];

    public static readonly string[] PlaceStates = Enum.GetNames<PavoroAnchorState>();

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
        // The earliest app time the script can reach the next line at, from the durations the lines give.
        var reached = 0.0;
        for (var i = 0; i < lines.Length; i++)
        {
            var problem = Tokenize(lines[i], out var tokens);
            if (problem is null && tokens.Count == 0)
            {
                continue;
            }

            ScriptStep? step = null;
            problem ??= ParseLine(tokens, i + 1, out step);
            if (problem is null && step!.At is { } at)
            {
                if (at < reached - ScriptRunner.TimeSlack)
                {
                    problem = $"'@{Seconds(at)}' is earlier than the script can get to this line ({Seconds(reached)} s at the soonest)";
                }

                reached = Math.Max(reached, at);
            }

            if (problem is null)
            {
                reached += step!.Seconds ?? 0f;
            }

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

    /// <summary>Splits a line at white space up to a '#'; a token that starts with '"' runs to the next '"'.</summary>
    private static string? Tokenize(string line, out List<Token> tokens)
    {
        tokens = [];
        var i = 0;
        while (i < line.Length)
        {
            var c = line[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
            }
            else if (c == '#')
            {
                break;
            }
            else if (c == '"')
            {
                var end = line.IndexOf('"', i + 1);
                if (end < 0)
                {
                    return "a quoted text has no closing '\"'";
                }

                tokens.Add(new Token(line[(i + 1)..end], Quoted: true));
                i = end + 1;
            }
            else
            {
                var start = i;
                while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#')
                {
                    i++;
                }

                tokens.Add(new Token(line[start..i], Quoted: false));
            }
        }

        return null;
    }

    private static string? ParseLine(List<Token> tokens, int lineNumber, out ScriptStep? step)
    {
        step = null;
        var first = 0;
        double? at = null;
        if (tokens[0] is { Quoted: false, Text: var time } && time.StartsWith('@'))
        {
            if (!TryNumber(time[1..], out var t) || t < 0)
            {
                return $"'{time}' is not a start time (@ followed by seconds, 0 or more)";
            }

            at = t;
            first = 1;
            if (tokens.Count == 1)
            {
                return "a start time needs a command after it";
            }
        }

        var verbName = tokens[first].Text;
        if (tokens[first].Quoted || !Verbs.TryGetValue(verbName, out var forms))
        {
            return $"unknown command '{verbName}' (known: {string.Join(", ", Verbs.Keys)})";
        }

        var args = tokens.GetRange(first + 1, tokens.Count - first - 1);
        var problem = ChooseForm(verbName, forms, args, out var form, out var name);
        if (problem is not null)
        {
            return problem;
        }

        if (form!.Keyword is not null)
        {
            args.RemoveAt(0);
        }

        problem = ParseArguments(name, form, args, out var numbers, out var words) ?? Check(form.Verb, numbers, words);
        if (problem is not null)
        {
            return problem;
        }

        if (form.Verb == ScriptVerb.UntilPlaces)
        {
            words[0] = PlaceStates.First(s => string.Equals(s, words[0], StringComparison.OrdinalIgnoreCase));
        }

        step = new ScriptStep(lineNumber, form.Verb, [.. numbers], [.. words], at);
        if (step.Seconds is { } seconds && !float.IsFinite(seconds))
        {
            step = null;
            return "the step would last longer than can be counted; give it a duration";
        }

        return null;
    }

    private static string? ChooseForm(string verb, Form[] forms, List<Token> args, out Form? form, out string name)
    {
        name = verb;
        form = null;
        if (forms[0].Keyword is not null)
        {
            var keyword = args.Count > 0 && !args[0].Quoted ? args[0].Text : null;
            form = forms.FirstOrDefault(f => string.Equals(f.Keyword, keyword, StringComparison.OrdinalIgnoreCase));
            if (form is null)
            {
                return $"'{verb}' takes {string.Join(" or ", forms.Select(f => f.Keyword + " " + Describe(f.Args)))}";
            }

            name = verb + " " + form.Keyword;
            return null;
        }

        var numberFirst = args.Count == 0 || (!args[0].Quoted && TryNumber(args[0].Text, out _));
        form = forms.FirstOrDefault(f => f.Args.Length > 0 && (char.ToUpperInvariant(f.Args[0]) == 'N') == numberFirst) ?? forms[0];
        return null;
    }

    private static string? ParseArguments(string name, Form form, List<Token> args, out List<float> numbers, out List<string> words)
    {
        numbers = [];
        words = [];
        var kinds = form.Args;
        if (args.Count < kinds.Count(char.IsUpper))
        {
            return $"'{name}' takes {Describe(kinds)}, got {args.Count} argument(s)";
        }

        var a = 0;
        for (var k = 0; k < kinds.Length && a < args.Count; k++)
        {
            var last = k == kinds.Length - 1;
            switch (char.ToUpperInvariant(kinds[k]))
            {
                case 'N':
                    if (args[a].Quoted || !TryNumber(args[a].Text, out var v))
                    {
                        return $"'{args[a].Text}' is not a number";
                    }

                    if (Math.Abs(v) > float.MaxValue)
                    {
                        // A single-precision value, as poses and screen points are, would turn it into infinity.
                        return $"'{args[a].Text}' is out of range (at most about 3.4e38 either way)";
                    }

                    numbers.Add((float)v);
                    a++;
                    break;
                case 'W' when last:
                    // The last word takes the rest of the line, so names and paths may hold spaces.
                    words.Add(Join(args, a, args.Count));
                    a = args.Count;
                    break;
                case 'W':
                    words.Add(args[a++].Text);
                    break;
                default:
                {
                    var end = args.Count;
                    if (args[a].Quoted)
                    {
                        end = a + 1;
                    }
                    else if (kinds[(k + 1)..] == "n" && end - a >= 2 && !args[end - 1].Quoted && TryNumber(args[end - 1].Text, out _))
                    {
                        end--;
                    }

                    words.Add(Join(args, a, end));
                    a = end;
                    break;
                }
            }
        }

        return a < args.Count ? $"'{name}' takes {Describe(kinds)}, got {args.Count} argument(s)" : null;
    }

    private static string? Check(ScriptVerb verb, List<float> n, List<string> w) => verb switch
    {
        ScriptVerb.Wait when n[0] < 0 => "wait needs 0 or more seconds",
        ScriptVerb.Walk when n.Count > 2 && n[2] < 0 => "the duration cannot be negative",
        ScriptVerb.Turn when n.Count > 2 && n[2] < 0 => "the duration cannot be negative",
        ScriptVerb.Look when n.Count > 3 && n[3] < 0 => "the duration cannot be negative",
        ScriptVerb.Orbit when n[3] <= 0 => "the orbit radius must be above 0",
        ScriptVerb.Orbit when n.Count > 5 && n[5] < 0 => "the duration cannot be negative",
        ScriptVerb.Drag when n.Count > 4 && n[4] < 0 => "the duration cannot be negative",
        ScriptVerb.DragNode when n.Count > 4 && n[4] < 0 => "the duration cannot be negative",
        ScriptVerb.Pinch when n[2] <= 0 => "the pinch factor must be above 0",
        ScriptVerb.Pinch when n.Count > 3 && n[3] < 0 => "the duration cannot be negative",
        ScriptVerb.UntilLog when w[0].Length == 0 => "until log needs a text to wait for",
        ScriptVerb.UntilLog when n.Count > 0 && n[0] < 0 => "the timeout cannot be negative",
        ScriptVerb.UntilPlaces when !PlaceStates.Contains(w[0], StringComparer.OrdinalIgnoreCase) =>
            $"'{w[0]}' is not a place state ({string.Join(", ", PlaceStates)})",
        ScriptVerb.UntilPlaces when n[0] < 0 || n[0] != MathF.Floor(n[0]) => $"'{n[0].ToString(CultureInfo.InvariantCulture)}' is not a number of places (a whole number, 0 or more)",
        ScriptVerb.UntilPlaces when n.Count > 1 && n[1] < 0 => "the timeout cannot be negative",
        ScriptVerb.Permission when !PermissionAnswers.Contains(w[0], StringComparer.OrdinalIgnoreCase) =>
            $"'{w[0]}' is not an answer ({string.Join(", ", PermissionAnswers)})",
        _ => null,
    };

    private static string Seconds(double seconds) => Math.Round(seconds, 3).ToString(CultureInfo.InvariantCulture);

    private static string Join(List<Token> args, int from, int to) => string.Join(' ', args.Skip(from).Take(to - from).Select(t => t.Text));

    private static bool TryNumber(string s, out double v) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    private static string Describe(string args) => args.Length == 0
        ? "no arguments"
        : string.Join(' ', args.Select(c => c switch
        {
            'N' => "NUMBER",
            'n' => "[NUMBER]",
            'W' or 'T' => "TEXT",
            _ => "[TEXT]",
        }));

    private sealed record Form(ScriptVerb Verb, string Args, string? Keyword = null);

    private readonly record struct Token(string Text, bool Quoted);
}

using System.Text.RegularExpressions;

namespace Pavoro.Server.Hosting;

/// <summary>One line for the console that says why the server could not start: the setting or the address at fault.</summary>
internal static partial class StartFailure
{
    public static string Describe(Exception error)
    {
        var message = error switch
        {
            InvalidOperationException when Unconvertible().Match(error.Message) is { Success: true } m =>
                $"the setting {m.Groups["key"].Value} must be {Kind(m.Groups["type"].Value)}, not '{m.Groups["value"].Value}'",
            // The parameter the framework appends names our own argument, not the setting; the message names that.
            ArgumentException argument when argument.ParamName is { } name && argument.Message.EndsWith($" (Parameter '{name}')", StringComparison.Ordinal) =>
                argument.Message[..^$" (Parameter '{name}')".Length],
            _ => error.Message,
        };
        return "The server cannot start: " + FirstLine(message).TrimEnd('.') + ".";
    }

    private static string FirstLine(string text) => text.Split('\n', 2)[0].TrimEnd('\r');

    private static string Kind(string type) => type switch
    {
        "Double" or "Single" or "Decimal" => "a number",
        "Int32" or "Int64" => "a whole number",
        "Boolean" => "true or false",
        _ => "a value of another form",
    };

    [GeneratedRegex(@"configuration value '(?<value>.*)' at '(?<key>[^']+)' to type 'System\.(?<type>\w+)'", RegexOptions.CultureInvariant)]
    private static partial Regex Unconvertible();
}

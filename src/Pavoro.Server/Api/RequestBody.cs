using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.HttpResults;
using Pavoro.Server.Settings;

namespace Pavoro.Server.Api;

/// <summary>Reads a JSON request body within the size limit; any failure becomes a problem answer.</summary>
internal static partial class RequestBody
{
    public static async Task<(T? Value, ProblemHttpResult? Problem)> ReadAsync<T>(HttpRequest request, JsonTypeInfo<T> type, LimitSettings limits, CancellationToken cancellationToken)
        where T : class
    {
        var maxBytes = limits.MaxBodyBytes;
        if (!request.HasJsonContentType())
        {
            // Requiring JSON also makes browsers ask before posting from another site.
            return (null, Problems.Field(StatusCodes.Status415UnsupportedMediaType, "The body must be JSON.", "Content-Type", "must be application/json"));
        }

        if (request.ContentLength > maxBytes)
        {
            return (null, TooLarge(maxBytes));
        }

        try
        {
            var value = await JsonSerializer.DeserializeAsync(request.Body, type, cancellationToken);
            return value is null ? (null, Problems.Invalid("body", "must be a JSON object")) : (value, null);
        }
        catch (JsonException e)
        {
            return (null, Problems.Invalid(FieldOf(e.Path), RuleOf(e.Message)));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge(maxBytes));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status408RequestTimeout)
        {
            return (null, Problems.Field(StatusCodes.Status408RequestTimeout, "The body came too slowly.", "body",
                string.Create(CultureInfo.InvariantCulture, $"must arrive at {LimitSettings.MinBodyBytesPerSecond} bytes a second or faster after {limits.BodyTimeoutSeconds} s (Limits:BodyTimeoutSeconds)")));
        }
        catch (BadHttpRequestException e)
        {
            // The client broke off or garbled the body; an answer of its own, not a server fault in the log.
            return (null, Problems.Field(e.StatusCode, "The body could not be read.", "body", e.Message.TrimEnd('.')));
        }
    }

    private static ProblemHttpResult TooLarge(long maxBytes) =>
        Problems.Field(StatusCodes.Status413PayloadTooLarge, "The body is too large.", "body", $"must be at most {maxBytes} bytes");

    private static string FieldOf(string? path) => path is null or "$" ? "body" : path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');

    // Plain rules for the reader's usual complaints; anything else keeps the reader's own words without its position
    // and without the names of the server's own types.
    private static string RuleOf(string message)
    {
        if (message.StartsWith("Duplicate property", StringComparison.Ordinal))
        {
            return "must appear only once";
        }

        if (message.Contains("missing required properties", StringComparison.Ordinal))
        {
            return "is missing a required key: " + message[(message.IndexOf("including:", StringComparison.Ordinal) + 10)..].Trim().TrimEnd('.');
        }

        if (message.Contains("doesn't allow setting null values", StringComparison.Ordinal))
        {
            return "must not be null";
        }

        const string converted = "could not be converted to ";
        var to = message.IndexOf(converted, StringComparison.Ordinal);
        if (to >= 0)
        {
            var type = message[(to + converted.Length)..].Split(' ')[0].TrimEnd('.');
            return type.EndsWith("[]", StringComparison.Ordinal) ? "must be an array"
                : type == "System.Single" ? "must be a number"
                : type == "System.String" ? "must be a string"
                : "must be an object";
        }

        var at = message.IndexOf(" Path:", StringComparison.Ordinal);
        return "is not valid JSON here: " + TypeName().Replace(at >= 0 ? message[..at] : message, "the value");
    }

    // Dotted names such as 'System.Single' or Pavoro.Contracts.AnchorPost, quoted or not.
    [GeneratedRegex(@"'?\b[A-Z]\w*(\.[A-Z][\w`\[\]]*)+'?", RegexOptions.CultureInvariant)]
    private static partial Regex TypeName();
}

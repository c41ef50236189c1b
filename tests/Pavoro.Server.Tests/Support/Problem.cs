using System.Net;
using System.Text.Json;

namespace Pavoro.Server.Tests.Support;

public static class Problem
{
    /// <summary>Checks the status, that the problem-details body names the field and that it names no type of the server's own.</summary>
    public static async Task<string> AssertAsync(HttpResponseMessage response, HttpStatusCode status, string field)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == status, $"Expected {(int)status}, got {(int)response.StatusCode}: {text}");
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        using var body = JsonDocument.Parse(text);
        Assert.Equal((int)status, body.RootElement.GetProperty("status").GetInt32());
        var fields = body.RootElement.GetProperty("errors").EnumerateObject().Select(e => e.Name).ToArray();
        Assert.True(fields.Any(f => f.Contains(field, StringComparison.Ordinal)), $"Expected a rule about '{field}' in {text}");
        // A client learns what it sent wrong, never how the server is built.
        Assert.DoesNotMatch(@"\b(System|Pavoro|Microsoft|Npgsql|SQLite)\.|Exception|Path: \$", text);
        return text;
    }
}

using System.Text.Json;
using Pavoro.Server.Api;

namespace Pavoro.Desktop.Hosting;

/// <summary>Asks a backend's GET /health who it is: it counts as a Pavoro backend only when the reply says so, not whenever the port is open.</summary>
internal static class BackendHealth
{
    public static BackendAnswer Check(Uri health, TimeSpan timeout)
    {
        using var http = new HttpClient { Timeout = timeout };
        try
        {
            using var response = http.GetAsync(health).GetAwaiter().GetResult();
            var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            // A Pavoro backend whose store is down answers 503 and still names itself.
            return IsPavoro(body) ? BackendAnswer.Pavoro : BackendAnswer.Other;
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConnectionError)
        {
            return BackendAnswer.Nothing;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // Something took the connection but gave no usable answer.
            return BackendAnswer.Other;
        }
    }

    private static bool IsPavoro(string body)
    {
        try
        {
            using var json = JsonDocument.Parse(body);
            return json.RootElement.ValueKind == JsonValueKind.Object
                && json.RootElement.TryGetProperty("service", out var service)
                && service.ValueKind == JsonValueKind.String
                && service.GetString() == HealthReport.PavoroService;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}

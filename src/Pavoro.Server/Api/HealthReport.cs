using System.Text.Json.Serialization;

namespace Pavoro.Server.Api;

/// <summary>The answer to GET /health; <see cref="Service"/> tells a Pavoro backend apart from any other server on the port.</summary>
public sealed record HealthReport(string Status, string Service = HealthReport.PavoroService)
{
    public const string PavoroService = "pavoro-backend";

    /// <summary>Why the status is not "ok"; absent when it is.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Detail { get; init; }
}

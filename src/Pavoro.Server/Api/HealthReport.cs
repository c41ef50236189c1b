namespace Pavoro.Server.Api;

/// <summary>The answer to GET /health; <see cref="Service"/> tells a Pavoro backend apart from any other server on the port.</summary>
public sealed record HealthReport(string Status, string Service = HealthReport.PavoroService)
{
    public const string PavoroService = "pavoro-backend";
}

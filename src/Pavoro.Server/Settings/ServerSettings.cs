namespace Pavoro.Server.Settings;

/// <summary>Every setting of the server; bound from appsettings.json, environment variables and the command line.</summary>
public sealed class ServerSettings
{
    /// <summary>Addresses to listen on; loopback (IPv4 and IPv6) unless told otherwise.</summary>
    public string Urls { get; set; } = "http://localhost:3000";

    /// <summary>
    /// Host names the server answers besides loopback names and addresses on its own port, separated by ";" ("*" for any,
    /// "*.example.com" for subdomains).
    /// </summary>
    public string AllowedHosts { get; set; } = string.Empty;

    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Store { get; set; } = "sqlite";

    public SqliteSettings Sqlite { get; set; } = new();
    public PostgresSettings Postgres { get; set; } = new();
    public NearSettings Near { get; set; } = new();
    public LimitSettings Limits { get; set; } = new();
    public PlaceSettings Places { get; set; } = new();

    /// <summary>Refuses settings the server cannot work with, naming the setting.</summary>
    public void Validate()
    {
        Require(Near.RadiusMeters > 0 && double.IsFinite(Near.RadiusMeters), "Near:RadiusMeters must be a positive number of metres.");
        Require(Near.Limit > 0, "Near:Limit must be at least 1.");
        Require(Near.MaxReplyBytes >= 2, "Near:MaxReplyBytes must be at least 2 (the empty reply []).");
        Require(Places.LifetimeDays >= 0, "Places:LifetimeDays must not be negative (0 keeps places for ever).");
        Require(Limits.MaxObjectsPerRequest > 0, "Limits:MaxObjectsPerRequest must be at least 1.");
        Require(Limits.MaxObjectsPerPlace > 0, "Limits:MaxObjectsPerPlace must be at least 1.");
        Require(Limits.MaxBodyBytes > 0, "Limits:MaxBodyBytes must be at least 1.");
        // The server checks body rates once a second, so a shorter time could not be kept.
        Require(Limits.BodyTimeoutSeconds > 1 && double.IsFinite(Limits.BodyTimeoutSeconds), "Limits:BodyTimeoutSeconds must be more than 1 second.");
        Require(Limits.MaxPlaceBytes > 0, "Limits:MaxPlaceBytes must be at least 1.");
        Require(Limits.MaxAuthorLength >= 0, "Limits:MaxAuthorLength must not be negative.");
        Require(Limits.MaxPrefabIdLength >= 0, "Limits:MaxPrefabIdLength must not be negative.");
        Require(Postgres.PlaceCacheBytes >= 0, "Postgres:PlaceCacheBytes must not be negative.");
        Require(Sqlite.BusyTimeoutMilliseconds >= 0, "Sqlite:BusyTimeoutMilliseconds must not be negative.");
    }

    private static void Require(bool holds, string message)
    {
        if (!holds)
        {
            throw new ArgumentException(message);
        }
    }
}

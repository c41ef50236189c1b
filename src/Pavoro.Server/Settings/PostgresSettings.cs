namespace Pavoro.Server.Settings;

public sealed class PostgresSettings
{
    public string ConnectionString { get; set; } = string.Empty;

    /// <summary>Memory for the stored pieces of recently read or changed places, so that replies need not read them again (0: none).</summary>
    public long PlaceCacheBytes { get; set; } = 64L << 20;
}

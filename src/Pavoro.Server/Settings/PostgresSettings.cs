namespace Pavoro.Server.Settings;

public sealed class PostgresSettings
{
    public string ConnectionString { get; set; } = string.Empty;

    /// <summary>Memory for the pieces of recently changed places, so that an edit's reply need not be read back (0: none).</summary>
    public long PlaceCacheBytes { get; set; } = 64L << 20;
}

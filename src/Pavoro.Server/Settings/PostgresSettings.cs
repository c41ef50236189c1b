namespace Pavoro.Server.Settings;

public sealed class PostgresSettings
{
    public string ConnectionString { get; set; } = string.Empty;

    /// <summary>Memory for the stored pieces of recently changed places, so that the reply to a change need not read the place back (0: none).</summary>
    public long PlaceCacheBytes { get; set; } = 64L << 20;
}

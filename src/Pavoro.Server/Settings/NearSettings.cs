namespace Pavoro.Server.Settings;

public sealed class NearSettings
{
    /// <summary>Great-circle distance within which a stored place counts as near.</summary>
    public double RadiusMeters { get; set; } = 500;

    /// <summary>Most places in one near reply.</summary>
    public int Limit { get; set; } = 100;

    /// <summary>Largest near reply; places that would take it past this are left out, nearest kept first (the app refuses replies over 64 MB).</summary>
    public long MaxReplyBytes { get; set; } = 16L << 20;
}

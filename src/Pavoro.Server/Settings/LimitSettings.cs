namespace Pavoro.Server.Settings;

public sealed class LimitSettings
{
    public int MaxObjectsPerRequest { get; set; } = 1_000;

    /// <summary>Most objects one place holds; an add beyond it is refused whole.</summary>
    public int MaxObjectsPerPlace { get; set; } = 10_000;

    public long MaxBodyBytes { get; set; } = 1024 * 1024;
}

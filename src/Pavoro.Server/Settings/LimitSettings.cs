namespace Pavoro.Server.Settings;

public sealed class LimitSettings
{
    public int MaxObjectsPerRequest { get; set; } = 1_000;

    /// <summary>Most objects one place holds; an add beyond it is refused whole.</summary>
    public int MaxObjectsPerPlace { get; set; } = 10_000;

    public long MaxBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>After this many seconds a request body must be arriving at <see cref="MinBodyBytesPerSecond"/> or faster, or it is refused (408).</summary>
    public double BodyTimeoutSeconds { get; set; } = 5;

    public const double MinBodyBytesPerSecond = 240;

    /// <summary>Most bytes of JSON one place is stored as; a new place or a change beyond it is refused whole.</summary>
    public long MaxPlaceBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Longest author text, of a place or an object, in characters.</summary>
    public int MaxAuthorLength { get; set; } = 256;

    /// <summary>Longest object template id in characters; the app's are UUIDs of 36.</summary>
    public int MaxPrefabIdLength { get; set; } = 128;
}

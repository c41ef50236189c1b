namespace Pavoro.Simulation.Device;

/// <summary>Identifiers drawn from a seeded random source, so that the same seed gives the same ids run after run.</summary>
public sealed class SeededIds
{
    private readonly Random _random;

    public SeededIds(Random random) => _random = random ?? throw new ArgumentNullException(nameof(random));

    /// <summary>32 lowercase hexadecimal digits (128 bits), the form of a compact UUID.</summary>
    public string Next()
    {
        Span<byte> bytes = stackalloc byte[16];
        _random.NextBytes(bytes);
        return Convert.ToHexStringLower(bytes);
    }
}

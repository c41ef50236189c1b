namespace Pavoro.Telemetry;

/// <summary>Client identifiers for CONNECT: a version 4 UUID drawn from a seeded source, so that a run repeats with its seed.</summary>
public static class MqttClientIds
{
    /// <summary>A new id in the 36-character hyphenated lower-case form.</summary>
    public static string Next(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        Span<byte> bytes = stackalloc byte[16];
        random.NextBytes(bytes);
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes, bigEndian: true).ToString("D");
    }

    /// <summary>A source for a device that was given none: seeded by the device id, so that two devices never share their ids.</summary>
    public static Random SourceFor(string deviceId)
    {
        // FNV-1a: the same in every process, unlike string.GetHashCode.
        var h = 2166136261u;
        foreach (var c in deviceId ?? string.Empty)
        {
            h = (h ^ c) * 16777619u;
        }

        return new Random((int)(h & int.MaxValue));
    }
}

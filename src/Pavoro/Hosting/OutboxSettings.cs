using Microsoft.Extensions.Configuration;
using Pavoro.Backend;

namespace Pavoro.Hosting;

/// <summary>
/// Section "Outbox": the backend's request limits, which the app cannot ask the backend for and so keeps as its own
/// settings (their defaults are the backend's), and the largest kept save it reads.
/// </summary>
public sealed class OutboxSettings
{
    public const string Section = "Outbox";

    public int MaxObjectsPerRequest { get; init; } = SaveOutbox.DefaultMaxObjectsPerRequest;

    public long MaxBodyBytes { get; init; } = SaveOutbox.DefaultMaxBodyBytes;

    public long MaxFileBytes { get; init; } = SaveOutbox.DefaultMaxFileBytes;

    /// <exception cref="FormatException">An unknown key or a value that does not fit.</exception>
    public static OutboxSettings Read(IConfiguration config)
    {
        var values = NumberSection.Read(config, Section, "the save outbox", new Dictionary<string, (long, long)>
        {
            [nameof(MaxObjectsPerRequest)] = (SaveOutbox.DefaultMaxObjectsPerRequest, 1),
            // Room for one object beside the place it belongs to.
            [nameof(MaxBodyBytes)] = (SaveOutbox.DefaultMaxBodyBytes, 8 * 1024),
            [nameof(MaxFileBytes)] = (SaveOutbox.DefaultMaxFileBytes, 1024),
        });
        return new OutboxSettings
        {
            MaxObjectsPerRequest = (int)Math.Min(int.MaxValue, values[nameof(MaxObjectsPerRequest)]),
            MaxBodyBytes = values[nameof(MaxBodyBytes)],
            MaxFileBytes = values[nameof(MaxFileBytes)],
        };
    }
}

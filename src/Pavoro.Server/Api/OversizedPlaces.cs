using System.Collections.Concurrent;
using Pavoro.Server.Storage;

namespace Pavoro.Server.Api;

/// <summary>Logs each place too large for any near reply once, not at every request near it.</summary>
internal static class OversizedPlaces
{
    // Bounded: past this many the set starts again, so a store full of such places logs them again rather than grows.
    private const int Remembered = 10_000;

    private static readonly ConcurrentDictionary<string, byte> Logged = new(StringComparer.Ordinal);

    public static void Report(NearSelection selection, long maxReplyBytes, ILoggerFactory logs)
    {
        foreach (var place in selection.Oversized)
        {
            if (Logged.Count >= Remembered)
            {
                Logged.Clear();
            }

            if (Logged.TryAdd(place.Id, 0))
            {
                logs.CreateLogger("Pavoro.Server.Near").LogWarning(
                    "Place {Id} is left out of near replies: its {Bytes} bytes are more than Near:MaxReplyBytes ({MaxReplyBytes})", place.Id, place.Bytes, maxReplyBytes);
            }
        }
    }
}

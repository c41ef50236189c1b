using System.Globalization;

namespace Pavoro.Server.Storage;

/// <summary>The server's date text, ISO 8601 in UTC with milliseconds (2026-12-22T19:02:10.123Z): of fixed width, so texts sort as the times do.</summary>
public static class StoredDate
{
    public static string Text(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The date text before which a place has outlived <paramref name="lifetimeDays"/>; null when places live for ever.</summary>
    public static string? LifetimeStart(DateTimeOffset now, int lifetimeDays) =>
        lifetimeDays <= 0 ? null : Text(now - TimeSpan.FromDays(lifetimeDays));
}

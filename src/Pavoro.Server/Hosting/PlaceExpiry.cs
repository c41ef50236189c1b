using Pavoro.Server.Settings;
using Pavoro.Server.Storage;

namespace Pavoro.Server.Hosting;

/// <summary>
/// Deletes the places that have outlived Places:LifetimeDays (their cloud anchors are gone), at start and then every
/// hour, in small batches so that no request waits long behind it. Near replies leave such places out already.
/// </summary>
public sealed class PlaceExpiry(IAnchorStore store, ServerSettings settings, TimeProvider time, ILogger<PlaceExpiry> log) : BackgroundService
{
    public const int BatchSize = 200;

    public static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    /// <summary>Deletes every place stored before the lifetime began; returns how many went.</summary>
    public async Task<int> SweepAsync(CancellationToken cancellationToken)
    {
        if (StoredDate.LifetimeStart(time.GetUtcNow(), settings.Places.LifetimeDays) is not { } start)
        {
            return 0;
        }

        var deleted = 0;
        int batch;
        do
        {
            batch = await store.DeleteStoredBeforeAsync(start, BatchSize, cancellationToken);
            deleted += batch;
        }
        while (batch == BatchSize);

        if (deleted > 0)
        {
            log.LogInformation("Deleted {Count} places stored before {Start} (Places:LifetimeDays {Days})", deleted, start, settings.Places.LifetimeDays);
        }

        return deleted;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (settings.Places.LifetimeDays <= 0)
        {
            return;
        }

        // Off the start-up path: the server answers while the first sweep runs.
        await Task.Yield();
        using var timer = new PeriodicTimer(Interval, time);
        do
        {
            try
            {
                await SweepAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A failed sweep is tried again at the next tick; the near replies leave old places out meanwhile.
                log.LogError(e, "Deleting the places past their lifetime failed");
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}

/*
 * Crashes the PostgreSQL cluster under a running server process while WriteLoad's clients keep
 * writing, then restarts it and has StoreAudit compare the store with the recorded writes. The
 * server itself is never restarted, so it must find its way back to the database alone.
 */
using Pavoro.Server.Tests.Support;
using Xunit.Abstractions;

namespace Pavoro.Server.Tests.Crash;

[Collection(CrashCollection.Name)]
public sealed class DatabaseCrashTests(DurablePostgresFixture postgres, ITestOutputHelper output)
{
    [Fact]
    public async Task After_a_crash_of_the_database_under_write_load_the_server_goes_on_with_every_answered_write_and_no_half_written_one()
    {
        using var store = await ProcessStore.CreateAsync(StoreKind.Postgres, postgres);
        await using var server = await ServerProcess.StartAsync(store.Settings);
        using var load = new WriteLoad(seed: 29);
        using var stop = new CancellationTokenSource();
        var clients = load.RunAsync([server.AnchorsUrl], stop.Token);
        // Tracks whether the cluster is down, so that a failure between crash and restart still
        // brings it back for the other tests sharing it.
        var crashed = false;
        try
        {
            await load.WhenAsync(l => l.Stored >= 150);
            await postgres.Cluster.CrashAsync();
            crashed = true;
            // The database stays down until a dozen writes have failed on it.
            var unansweredAtCrash = load.Unanswered;
            await load.WhenAsync(l => l.Unanswered >= unansweredAtCrash + WriteLoad.Clients);
            await postgres.Cluster.RestartAsync();
            crashed = false;

            // Counting from here makes the 150 stored writes prove recovery, as earlier ones
            // cannot satisfy the wait.
            var storedAtRestart = load.Stored;
            await load.WhenAsync(l => l.Stored >= storedAtRestart + 150);
        }
        finally
        {
            // The clients run until cancelled, so awaiting them first could hang.
            await stop.CancelAsync();
            await clients;
            if (crashed)
            {
                await postgres.Cluster.RestartAsync();
            }
        }

        Assert.DoesNotContain(load.Writes, w => w.Refused);
        Assert.True(server.IsRunning, server.Output);
        output.WriteLine((await StoreAudit.AssertWholeAsync(server, load.Writes)).Counts);
    }
}

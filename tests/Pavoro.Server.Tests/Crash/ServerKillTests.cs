using Pavoro.Server.Tests.Support;
using Xunit.Abstractions;

namespace Pavoro.Server.Tests.Crash;

[Collection(CrashCollection.Name)]
public sealed class ServerKillTests(DurablePostgresFixture postgres, ITestOutputHelper output)
{
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Killed_under_write_load_and_restarted_the_server_holds_every_answered_write_and_no_half_written_one(StoreKind kind)
    {
        using var store = await ProcessStore.CreateAsync(kind, postgres);
        using var load = new WriteLoad(seed: 17);

        // Each round kills the server while a dozen clients wait for answers, and the next starts it again on the same store.
        for (var round = 1; round <= 3; round++)
        {
            await using var server = await ServerProcess.StartAsync(store.Settings);
            var storedBefore = load.Stored;
            using var stop = new CancellationTokenSource();
            var clients = load.RunAsync([server.AnchorsUrl], stop.Token);

            await load.WhenAsync(l => l.Stored >= storedBefore + 150);
            server.Kill();
            // Every write sent while the server lived, taken once it is gone: one still waiting for its answer then
            // was cut off. A list taken just before the kill could be answered in full before the process died.
            var sentWhileAlive = load.Writes;
            await stop.CancelAsync();
            await clients;

            Assert.True(sentWhileAlive.Any(w => w.Unknown), $"Round {round}: the kill cut off no write.");
        }

        Assert.DoesNotContain(load.Writes, w => w.Status >= 500 || w.Refused);
        await using var restarted = await ServerProcess.StartAsync(store.Settings);
        output.WriteLine((await StoreAudit.AssertWholeAsync(restarted, load.Writes)).Counts);

        // The store takes new places and adds to old ones after the crashes.
        var unansweredAfter = load.Unanswered;
        var post = await load.PostAsync(restarted.AnchorsUrl, "after-crash", objects: 2);
        var storedAfter = load.Stored;
        using var adds = new CancellationTokenSource();
        var clientsAfter = load.RunAsync([restarted.AnchorsUrl], adds.Token);
        await load.WhenAsync(l => l.Stored >= storedAfter + 50);
        await adds.CancelAsync();
        await clientsAfter;
        Assert.True(post.Stored, post.ToString());
        await StoreAudit.AssertWholeAsync(restarted, load.Writes);
        Assert.Equal(unansweredAfter, load.Unanswered);
    }
}

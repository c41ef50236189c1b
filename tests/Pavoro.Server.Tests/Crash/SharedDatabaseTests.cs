using System.Text.Json;
using Pavoro.Contracts;
using Pavoro.Server.Tests.Support;
using Xunit.Abstractions;

namespace Pavoro.Server.Tests.Crash;

/// <summary>Two server processes on one PostgreSQL database, started together.</summary>
[Collection(CrashCollection.Name)]
public sealed class SharedDatabaseTests(DurablePostgresFixture postgres, ITestOutputHelper output)
{
    private const int Clients = 12;
    private static readonly TimeSpan LoadBound = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Clients_adding_to_one_place_through_both_servers_lose_no_object()
    {
        using var store = await ProcessStore.CreateAsync(StoreKind.Postgres, postgres);
        var (first, second) = await StartTwoAsync(store);
        await using var a = first;
        await using var b = second;
        using var load = new WriteLoad(seed: 41, postShare: 0);
        Assert.True((await load.PostAsync(a.AnchorsUrl, "shared", objects: 3)).Stored);

        using var stop = new CancellationTokenSource();
        var clients = load.RunAsync([a.AnchorsUrl, b.AnchorsUrl], Clients, stop.Token);
        await load.WhenAsync(l => l.Stored >= 250, LoadBound);
        await stop.CancelAsync();
        await clients;

        Assert.All(load.Writes, w => Assert.True(w.Stored, w.ToString()));
        var (places, counts) = await StoreAudit.AssertWholeAsync(a, load.Writes);
        output.WriteLine(counts);
        var place = Assert.Single(places);
        Assert.Equal(load.Writes.Sum(w => w.ObjectCount), place.objects!.Length);
        Assert.Equal(Json(places), Json(await b.NearAsync(WriteLoad.Latitude, WriteLoad.Longitude)));
    }

    [Fact]
    public async Task Of_posts_of_one_cloud_anchor_id_through_both_servers_at_once_exactly_one_is_stored_and_the_others_conflict()
    {
        using var store = await ProcessStore.CreateAsync(StoreKind.Postgres, postgres);
        var (first, second) = await StartTwoAsync(store);
        await using var a = first;
        await using var b = second;
        using var load = new WriteLoad(seed: 43);
        const int ids = 30;
        const int postsPerId = 6;

        var posts = await Task.WhenAll(Enumerable.Range(0, ids * postsPerId).Select(i =>
            load.PostAsync(i % 2 == 0 ? a.AnchorsUrl : b.AnchorsUrl, $"twice-{i / postsPerId}", objects: 1 + i % 3, northMeters: i / postsPerId)));

        foreach (var same in posts.GroupBy(p => p.CloudAnchor))
        {
            Assert.Single(same, p => p.Stored);
            Assert.Equal(postsPerId - 1, same.Count(p => p.Status == 409));
        }

        var (places, counts) = await StoreAudit.AssertWholeAsync(b, load.Writes);
        output.WriteLine(counts);
        Assert.Equal(ids, places.Length);
    }

    private static async Task<(ServerProcess, ServerProcess)> StartTwoAsync(ProcessStore store)
    {
        // Started at the same time, so both make the schema at once.
        var starting = new[] { ServerProcess.StartAsync(store.Settings), ServerProcess.StartAsync(store.Settings) };
        try
        {
            await Task.WhenAll(starting);
        }
        catch
        {
            foreach (var started in starting.Where(s => s.IsCompletedSuccessfully))
            {
                await started.Result.DisposeAsync();
            }

            throw;
        }

        return (starting[0].Result, starting[1].Result);
    }

    private static string Json(Anchor[] places) => JsonSerializer.Serialize(places, BackendJsonContext.Default.AnchorArray);
}

using System.Text.Json;
using Pavoro.Contracts;
using Pavoro.Server.Tests.Support;
using Xunit.Abstractions;

namespace Pavoro.Server.Tests.Crash;

/// <summary>Two server processes on one new PostgreSQL database, started at the same time so that both make the schema at once.</summary>
[Collection(CrashCollection.Name)]
public sealed class SharedDatabaseTests(DurablePostgresFixture postgres, ITestOutputHelper output) : IAsyncLifetime
{
    private readonly List<ServerProcess> _servers = [];
    private ProcessStore? _store;

    private ServerProcess A => _servers[0];

    private ServerProcess B => _servers[1];

    public async Task InitializeAsync()
    {
        _store = await ProcessStore.CreateAsync(StoreKind.Postgres, postgres);
        var starting = new[] { ServerProcess.StartAsync(_store.Settings), ServerProcess.StartAsync(_store.Settings) };
        try
        {
            await Task.WhenAll(starting);
        }
        finally
        {
            _servers.AddRange(starting.Where(s => s.IsCompletedSuccessfully).Select(s => s.Result));
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var server in _servers)
        {
            await server.DisposeAsync();
        }

        _store?.Dispose();
    }

    [Fact]
    public async Task Clients_adding_to_one_place_through_both_servers_lose_no_object()
    {
        using var load = new WriteLoad(seed: 41, postShare: 0);
        Assert.True((await load.PostAsync(A.AnchorsUrl, "shared", objects: 3)).Stored);

        using var stop = new CancellationTokenSource();
        var clients = load.RunAsync([A.AnchorsUrl, B.AnchorsUrl], stop.Token);
        await load.WhenAsync(l => l.Stored >= 250);
        await stop.CancelAsync();
        await clients;

        Assert.All(load.Writes, w => Assert.True(w.Stored, w.ToString()));
        var (places, counts) = await StoreAudit.AssertWholeAsync(A, load.Writes);
        output.WriteLine(counts);
        var place = Assert.Single(places);
        Assert.Equal(load.Writes.Sum(w => w.ObjectCount), place.objects!.Length);
        Assert.Equal(Json(places), Json(await B.NearAsync(WriteLoad.Latitude, WriteLoad.Longitude)));
    }

    [Fact]
    public async Task Of_posts_of_one_cloud_anchor_id_through_both_servers_at_once_exactly_one_is_stored_and_the_others_conflict()
    {
        using var load = new WriteLoad(seed: 43);
        const int ids = 30;
        const int postsPerId = 6;

        var posts = await Task.WhenAll(Enumerable.Range(0, ids * postsPerId).Select(i =>
            load.PostAsync((i % 2 == 0 ? A : B).AnchorsUrl, $"twice-{i / postsPerId}", objects: 1 + i % 3, northMeters: i / postsPerId)));

        foreach (var same in posts.GroupBy(p => p.CloudAnchor))
        {
            Assert.Single(same, p => p.Stored);
            Assert.Equal(postsPerId - 1, same.Count(p => p.Status == 409));
        }

        var (places, counts) = await StoreAudit.AssertWholeAsync(B, load.Writes);
        output.WriteLine(counts);
        Assert.Equal(ids, places.Length);
    }

    private static string Json(Anchor[] places) => JsonSerializer.Serialize(places, BackendJsonContext.Default.AnchorArray);
}

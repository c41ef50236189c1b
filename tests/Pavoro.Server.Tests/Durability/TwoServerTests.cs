using System.Net;
using System.Text.Json;
using Pavoro.Backend;
using Pavoro.Contracts;
using Pavoro.Server.Tests.Support;
using Pavoro.TestHosts;

namespace Pavoro.Server.Tests.Durability;

/// <summary>Two server processes on one PostgreSQL database behave as one server.</summary>
[Collection(ServerCollection.Name)]
public sealed class TwoServerTests(PostgresFixture postgres)
{
    private const string Shared = "ua-shared";

    [Fact]
    public async Task Adds_through_both_are_all_kept_and_a_cloud_anchor_is_stored_once()
    {
        var database = await postgres.Cluster.CreateDatabaseAsync();
        string[] arguments = ["--Store=postgres", $"--Postgres:ConnectionString={database}", "--Near:Limit=100000", "--Logging:LogLevel:Default=Warning"];
        await using var first = await ServerProcess.StartAsync(arguments);
        await using var second = await ServerProcess.StartAsync(arguments);
        await CrashTests.CreateSharedPlaceAsync(first.AnchorsUrl);

        var load = new WriteLoad(Shared);
        using var stop = new CancellationTokenSource();
        var running = load.RunAsync([first.AnchorsUrl, second.AnchorsUrl], 12, stop.Token);
        // Meanwhile the same new places are posted through both servers at once.
        var races = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => PostTwiceThroughEachAsync(first.AnchorsUrl, second.AnchorsUrl, $"ua-both-{i}")));
        await load.UntilAnsweredAsync(running, 300);
        await stop.CancelAsync();
        await running;

        Assert.Equal(0, load.Failed);
        Assert.All(races, statuses => Assert.Equal([HttpStatusCode.OK, HttpStatusCode.Conflict, HttpStatusCode.Conflict, HttpStatusCode.Conflict], statuses.Order()));
        var stored = await CrashTests.StoredAsync(second.AnchorsUrl);
        load.AssertKeptIn(stored);
        Assert.Equal(20, stored.Count(p => p.cloudanchor.StartsWith("ua-both-", StringComparison.Ordinal)));
        // Nothing was lost, so the shared place holds exactly its first object and every answered add.
        Assert.Equal(1 + (2 * load.AddsAnswered.Count), stored.Single(p => p.cloudanchor == Shared).objects!.Length);
    }

    private static async Task<HttpStatusCode[]> PostTwiceThroughEachAsync(Uri first, Uri second, string cloudAnchor)
    {
        using var http = new HttpClient();
        var json = JsonSerializer.Serialize(WriteLoad.NewPlace(cloudAnchor), BackendJsonContext.Default.AnchorPost);
        var responses = await Task.WhenAll(new[] { first, second, first, second }.Select(server => WriteLoad.PostAsync(http, server, json)));
        return [.. responses.Select(r => r.StatusCode)];
    }
}

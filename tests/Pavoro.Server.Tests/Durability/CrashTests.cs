using System.Net;
using System.Text.Json;
using Pavoro.Backend;
using Pavoro.Contracts;
using Pavoro.Server.Tests.Support;
using Pavoro.TestHosts;

namespace Pavoro.Server.Tests.Durability;

/// <summary>
/// A crash under write load loses no write the server answered and leaves no write half done: the server killed
/// outright (both stores), and the PostgreSQL cluster itself stopped immediately and started again.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class CrashTests(PostgresFixture postgres)
{
    private const string Shared = "ua-shared";
    private const int Clients = 12;

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_server_killed_under_write_load_keeps_every_answered_write_and_no_half_write(StoreKind kind)
    {
        var (settings, folder) = await StoreUnderTest.FreshSettingsAsync(kind, postgres);
        try
        {
            var load = new WriteLoad(Shared);
            await using (var first = await ServerProcess.StartAsync(Arguments(settings)))
            {
                await CreateSharedPlaceAsync(first.AnchorsUrl);
                using var stop = new CancellationTokenSource();
                var running = load.RunAsync([first.AnchorsUrl], Clients, stop.Token);
                await load.UntilAnsweredAsync(running, 150);
                await first.KillAsync();
                // The clients see the server gone for a moment before they stop.
                await Task.Delay(200);
                await stop.CancelAsync();
                await running;
            }

            await using var second = await ServerProcess.StartAsync(Arguments(settings));
            load.AssertKeptIn(await StoredAsync(second.AnchorsUrl));
            await AssertWritableAsync(second.AnchorsUrl);
        }
        finally
        {
            if (folder is not null)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public async Task A_database_crash_under_write_load_loses_no_answered_write()
    {
        // A cluster of its own, which confirms a commit only once it is in the write-ahead log.
        await using var cluster = await PostgresCluster.StartAsync("synchronous_commit=on");
        var database = await cluster.CreateDatabaseAsync();
        string[] arguments = ["--Store=postgres", $"--Postgres:ConnectionString={database}", "--Near:Limit=100000", "--Logging:LogLevel:Default=Warning"];
        await using var server = await ServerProcess.StartAsync(arguments);
        await CreateSharedPlaceAsync(server.AnchorsUrl);

        var load = new WriteLoad(Shared);
        using var stop = new CancellationTokenSource();
        var running = load.RunAsync([server.AnchorsUrl], Clients, stop.Token);
        await load.UntilAnsweredAsync(running, 150);
        await cluster.RestartImmediatelyAsync();
        // Writes go through again once the server has found the database back.
        await AssertWritableAsync(server.AnchorsUrl);
        await stop.CancelAsync();
        await running;

        load.AssertKeptIn(await StoredAsync(server.AnchorsUrl));
    }

    internal static string[] Arguments(Server.Settings.ServerSettings settings) =>
    [
        $"--Store={settings.Store}", $"--Sqlite:Path={settings.Sqlite.Path}", $"--Postgres:ConnectionString={settings.Postgres.ConnectionString}",
        "--Near:Limit=100000", "--Logging:LogLevel:Default=Warning",
    ];

    internal static async Task CreateSharedPlaceAsync(Uri anchors)
    {
        using var http = new HttpClient();
        var post = Places.Post(Shared, WriteLoad.Latitude, WriteLoad.Longitude, objects: 1);
        using var response = await WriteLoad.PostAsync(http, anchors, JsonSerializer.Serialize(post, BackendJsonContext.Default.AnchorPost));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>Every place at the load's point, as the server answers a near request.</summary>
    internal static async Task<Anchor[]> StoredAsync(Uri anchors)
    {
        using var http = new HttpClient();
        var text = await http.GetStringAsync(new Uri(anchors, ServerUnderTest.NearPath(WriteLoad.Latitude, WriteLoad.Longitude)));
        return JsonSerializer.Deserialize(text, BackendJsonContext.Default.AnchorArray)!;
    }

    // A write goes through, retried while the store is still coming back.
    private static async Task AssertWritableAsync(Uri anchors)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        for (var attempt = 0; attempt < 300; attempt++)
        {
            try
            {
                using var response = await WriteLoad.PostAsync(http, new Uri(anchors, "add/" + Shared), Places.Additions(Places.Object("after")));
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }

            await Task.Delay(100);
        }

        Assert.Fail("the server took no write after the crash");
    }
}

/*
 * Crashes the PostgreSQL cluster under a running server and asks /health twice, once while the
 * cluster is down and once after its restart. The same server process answers both times, so the
 * second answer shows that it recovers without being restarted itself.
 */
using System.Net;
using System.Text.Json;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Crash;

/// <summary>/health reports the store: 503 while PostgreSQL is down, ok again once it is back.</summary>
[Collection(CrashCollection.Name)]
public sealed class HealthTests(DurablePostgresFixture postgres)
{
    [Fact]
    public async Task Health_is_503_while_the_database_is_down_and_ok_when_it_is_back()
    {
        using var store = await ProcessStore.CreateAsync(StoreKind.Postgres, postgres);
        await using var server = await ServerProcess.StartAsync(store.Settings);
        using var http = new HttpClient { BaseAddress = server.Root, Timeout = TimeSpan.FromSeconds(30) };

        await postgres.Cluster.CrashAsync();
        HttpResponseMessage down;
        // The restart runs even when the request throws, because the collection's other tests
        // share this cluster. The assertions come after it, so a failed one cannot leave the
        // cluster down; the body can still be read then, as GetAsync buffers it by default.
        try
        {
            down = await http.GetAsync("health");
        }
        finally
        {
            await postgres.Cluster.RestartAsync();
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
        using (var body = JsonDocument.Parse(await down.Content.ReadAsStringAsync()))
        {
            Assert.Equal(("unavailable", "pavoro-backend"), (body.RootElement.GetProperty("status").GetString(), body.RootElement.GetProperty("service").GetString()));
            Assert.Contains("PostgreSQL", body.RootElement.GetProperty("detail").GetString(), StringComparison.Ordinal);
        }

        var up = await http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, up.StatusCode);
        Assert.Contains("\"ok\"", await up.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}

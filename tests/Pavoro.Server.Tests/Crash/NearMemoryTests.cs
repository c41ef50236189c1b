/*
 * Measures how much a server's own memory grows while many clients read the same very large place
 * at once. The place is written straight into the store before the server process starts, so
 * building it does not count towards the server's memory. One reply is read first to set the
 * baseline and the expected size; then each round opens all replies, samples memory, drains them
 * and samples again. The highest sample less the baseline must stay under the allowed growth.
 */
using System.Net;
using Pavoro.Server.Settings;
using Pavoro.Server.Storage;
using Pavoro.Server.Tests.Storage;
using Pavoro.Server.Tests.Support;
using Xunit.Abstractions;

namespace Pavoro.Server.Tests.Crash;

[Collection(CrashCollection.Name)]
public sealed class NearMemoryTests(DurablePostgresFixture postgres, ITestOutputHelper output)
{
    private const float Lat = 59.3293f, Lon = 18.0686f;
    private const int Objects = 8_000;
    private const int Parallel = 24;
    private const int Rounds = 3;

    // A quarter of what the server would hold if each of the parallel replies were built whole before it is sent.
    private const long AllowedGrowthBytes = 64L << 20;

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Parallel_near_queries_reading_a_place_of_several_megabytes_keep_the_server_memory_bounded(StoreKind kind)
    {
        using var store = await ProcessStore.CreateAsync(kind, postgres);
        await FillAsync(store);
        await using var server = await ServerProcess.StartAsync(store.Settings);
        // Each unread reply keeps its connection busy, so the limit must be at least the number of
        // parallel requests. With fewer, the remaining requests would wait for a connection that
        // is freed only by reading bodies, which starts after all headers have arrived.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Parallel }) { BaseAddress = server.AnchorsUrl };
        var path = ServerUnderTest.NearPath(Lat, Lon);

        // The first reply warms the server up and gives the size every later one must have.
        var size = await ReadAsync(http, path);
        Assert.True(size > 6_000_000, $"The place is only {size} bytes.");
        // Taken after the first reply, so that one-time costs such as JIT compilation and opening
        // connections are not counted as growth.
        var before = server.OwnResidentBytes;
        long most = 0;
        for (var round = 0; round < Rounds; round++)
        {
            // Every reply is under way before any is read: a server that built each whole before sending holds them all now.
            var responses = await Task.WhenAll(Enumerable.Range(0, Parallel).Select(_ => http.GetAsync(path, HttpCompletionOption.ResponseHeadersRead)));
            most = Math.Max(most, server.OwnResidentBytes);
            var sizes = await Task.WhenAll(responses.Select(CountAsync));
            most = Math.Max(most, server.OwnResidentBytes);
            Assert.All(sizes, s => Assert.Equal(size, s));
        }

        var growth = most - before;
        output.WriteLine($"{kind}: reply {size:N0} bytes, {Parallel} in parallel x {Rounds}; own resident memory before {before:N0} bytes, at most {growth:N0} more");
        Assert.True(growth < AllowedGrowthBytes, $"The server grew by {growth:N0} bytes while {Parallel} replies of {size:N0} bytes each were read.");
    }

    // One place of several megabytes: long authors, so that its objects fill many blocks.
    private static async Task FillAsync(ProcessStore store)
    {
        var settings = new ServerSettings { Store = store.Kind == StoreKind.Postgres ? "postgres" : "sqlite" };
        if (store.Kind == StoreKind.Postgres)
        {
            // Splitting into at most two parts cuts at the first '=' only, because the connection
            // string has more of them: "--Postgres:ConnectionString=Host=h;Port=1" gives
            // "Host=h;Port=1".
            settings.Postgres.ConnectionString = store.Settings.Single(s => s.StartsWith("--Postgres:ConnectionString=", StringComparison.Ordinal)).Split('=', 2)[1];
        }
        else
        {
            settings.Sqlite.Path = store.SqlitePath!;
        }

        await using var filled = AnchorStores.Create(settings);
        await filled.InitializeAsync(CancellationToken.None);
        // 8,000 objects with 700-character authors make 5,600,000 bytes of author text alone; the
        // objects' other fields must carry the reply past the 6,000,000 bytes the test asks for.
        var author = new string('a', 700);
        var objects = Enumerable.Range(0, Objects).Select(i =>
        {
            var item = ObjectBlockTests.Item($"o-{i}", x: i);
            item.author = author;
            return item;
        });
        var place = ObjectBlockTests.Place(objects, "ua-large", Lat, Lon);
        place.date = StoredDate.Text(TimeProvider.System.GetUtcNow());
        Assert.True(await filled.CreateAsync(NewPlace.From(place), CancellationToken.None));
    }

    private static async Task<long> ReadAsync(HttpClient http, string path) =>
        await CountAsync(await http.GetAsync(path, HttpCompletionOption.ResponseHeadersRead));

    /// <summary>
    /// Reads through one 64 KB buffer and keeps only the count, so the test process does not hold
    /// the replies either. Disposing the response gives its connection back for the next round.
    /// </summary>
    private static async Task<long> CountAsync(HttpResponseMessage response)
    {
        using (response)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            await using var body = await response.Content.ReadAsStreamAsync();
            var buffer = new byte[64 * 1024];
            long total = 0;
            int read;
            while ((read = await body.ReadAsync(buffer)) > 0)
            {
                total += read;
            }

            return total;
        }
    }
}

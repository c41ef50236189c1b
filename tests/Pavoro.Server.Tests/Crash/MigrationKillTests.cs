using System.Text.Json;
using Pavoro.Contracts;
using Pavoro.Server.Tests.Storage;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Crash;

/// <summary>A server killed while it brings a first-schema store up to date finishes the job on its next start, losing nothing.</summary>
[Collection(CrashCollection.Name)]
public sealed class MigrationKillTests(DurablePostgresFixture postgres)
{
    // The square the places lie in, a few hundred metres across, and its middle, from where one near query reads them all.
    private const double Latitude = 45.5;
    private const double Longitude = 9.25;
    private const double Step = 1.0 / 65536;
    private const int Rows = 128;

    // First-schema places made by the database itself, quickly: place g at a point of whole steps (exact as floats), with
    // the objects "o{g}a" and "o{g}b".
    private const string FillSql = """
        INSERT INTO places (pid, cloudanchor, lat, lon, author, date, altitude, hacc, vacc, objects)
        WITH RECURSIVE n(g) AS (SELECT 1 UNION ALL SELECT g + 1 FROM n WHERE g < @count)
        SELECT 'p' || CAST(g AS TEXT), 'ua-' || CAST(g AS TEXT),
               CAST(@lat AS DOUBLE PRECISION) + CAST(g % @rows AS DOUBLE PRECISION) * @step,
               CAST(@lon AS DOUBLE PRECISION) + CAST(g / @rows AS DOUBLE PRECISION) * @step,
               'Anonymous', '2026-12-22T12:00:00.000Z', 120.5, 3.25, 8, replace(@objects, '@@', CAST(g AS TEXT))
        FROM n
        """;

    [Theory]
    [InlineData(StoreKind.Sqlite, 30_000)]
    [InlineData(StoreKind.Postgres, 4_000)]
    public async Task Killed_while_bringing_up_a_first_schema_store_the_server_finishes_it_on_restart(StoreKind kind, int count)
    {
        using var store = await ProcessStore.CreateAsync(kind, postgres);
        await store.ScalarAsync(kind == StoreKind.Postgres ? FirstSchemaTests.PostgresSchema : FirstSchemaTests.SqliteSchema);
        var objects = JsonSerializer.Serialize([ObjectBlockTests.Item("o@@a"), ObjectBlockTests.Item("o@@b")], BackendJsonContext.Default.SceneObjectArray);
        await store.ScalarAsync(FillSql,
            ("@count", count), ("@lat", Latitude), ("@lon", Longitude), ("@rows", Rows), ("@step", Step), ("@objects", objects));

        await using (var killed = ServerProcess.Launch(store.Settings))
        {
            await WhileMigratingAsync(store, killed);
            killed.Kill();
        }

        Assert.True(await FirstSchemaAsync(store), "The kill came after the migration had committed.");
        await using var restarted = await ServerProcess.StartAsync(store.Settings);
        Assert.False(await FirstSchemaAsync(store));
        var places = await restarted.NearAsync(Latitude + (Rows * Step / 2), Longitude + (count / Rows * Step / 2));
        Assert.Equal(count, places.Length);
        Assert.All(places, place =>
        {
            var g = int.Parse(place.cloudanchor["ua-".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(ObjectBlockTests.Json(Expected(g)), ObjectBlockTests.Json(place));
        });
    }

    private static Anchor Expected(int g)
    {
        var place = ObjectBlockTests.Place(
            [ObjectBlockTests.Item($"o{g}a"), ObjectBlockTests.Item($"o{g}b")], $"ua-{g}", (float)(Latitude + (g % Rows * Step)), (float)(Longitude + (g / Rows * Step)));
        place._id = $"p{g}";
        return place;
    }

    private static async Task<bool> FirstSchemaAsync(ProcessStore store) => await store.ScalarAsync(store.Kind == StoreKind.Postgres
        ? "SELECT count(*) FROM information_schema.columns WHERE table_name = 'places' AND column_name = 'objects'"
        : "SELECT count(*) FROM pragma_table_info('places') WHERE name = 'objects'") is long and > 0;

    // Until the server is seen rewriting places: PostgreSQL shows its statement; SQLite's log grows past what switching
    // it on writes once the migration's changes no longer fit in memory.
    private static async Task WhileMigratingAsync(ProcessStore store, ServerProcess server)
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            Assert.True(server.IsRunning, $"The server ended at start:\n{server.Output}");
            var migrating = store.Kind == StoreKind.Postgres
                ? await store.ScalarAsync("SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND query LIKE 'UPDATE places SET object_count%head%'") is long and > 0
                : new FileInfo(store.SqlitePath + "-wal") is { Exists: true, Length: > 256 * 1024 };
            if (migrating)
            {
                return;
            }

            await Task.Delay(2, bound.Token);
        }
    }
}

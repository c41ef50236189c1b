/*
 * Runs the same near queries against the store and against a PostGIS table copied from the store's
 * own rows, in the same cluster. RunAsync fills the store, builds the peer table, warms both sides
 * and then lets them take turns under LoadAsync, never at the same time. Each side gathers its own
 * latencies, reply bytes and heap use over the rounds, and Report turns them into one row and the
 * p99 for the final ratio. Taking turns matters because the heap counters cover the whole process.
 */
using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Pavoro.Server.Storage;

namespace Pavoro.Benchmarks.Server;

/// <summary>
/// The PostgreSQL store's near query (500 m, at most 100) against its peer, a PostGIS table of the same places
/// (geography points, a GiST index, ST_DWithin and nearest first), both in one throwaway cluster, queried by the same
/// number of concurrent clients in interleaved rounds: dotnet run -c Release --project bench/Pavoro.Benchmarks --
/// postgis-near [--places 1000000] [--clients 16] [--rounds 10] [--seconds 1]. Needs the PostGIS extension of the
/// machine's PostgreSQL (Debian: postgresql-15-postgis-3).
/// </summary>
internal static class PostgisNearRun
{
    public const string Command = "postgis-near";

    /// <summary>
    /// Radius and limit go to both sides, so that they answer the same question.
    /// </summary>
    private const double Meters = 500;
    private const int Limit = 100;

    /// <summary>
    /// Copies the table places, so the store must be filled first. Each document is joined from its
    /// three pieces once, here, and not at query time. The index is built after the rows are in,
    /// and ANALYZE gives the planner statistics before the first query.
    /// </summary>
    private const string PeerSql = """
        CREATE EXTENSION IF NOT EXISTS postgis;
        CREATE TABLE postgis_places AS
            SELECT id, ST_SetSRID(ST_MakePoint(lon, lat), 4326)::geography AS geog, head || block || tail AS doc FROM places;
        CREATE INDEX postgis_places_geog ON postgis_places USING gist (geog);
        ANALYZE postgis_places;
        """;

    /// <summary>
    /// ST_MakePoint takes longitude first. The subquery names the query point once for both the
    /// distance filter and the nearest-first order.
    /// </summary>
    private const string PeerNearSql = """
        SELECT doc FROM postgis_places, (SELECT ST_SetSRID(ST_MakePoint(@lon, @lat), 4326)::geography AS p) q
        WHERE ST_DWithin(geog, q.p, @meters) ORDER BY geog <-> q.p LIMIT @limit
        """;

    public static async Task RunAsync(string[] args)
    {
        var count = int.Parse(Option(args, "--places", "1000000"), CultureInfo.InvariantCulture);
        var clients = int.Parse(Option(args, "--clients", "16"), CultureInfo.InvariantCulture);
        var rounds = int.Parse(Option(args, "--rounds", "10"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(Option(args, "--seconds", "1"), CultureInfo.InvariantCulture);
        // Checked before the costly fill, so a machine without the extension stops at once with
        // exit code 2.
        if (!Directory.EnumerateFiles("/usr/share/postgresql", "postgis.control", SearchOption.AllDirectories).Any())
        {
            Console.Error.WriteLine("The PostGIS extension is not installed for this machine's PostgreSQL (Debian: apt-get install postgresql-15-postgis-3).");
            Environment.ExitCode = 2;
            return;
        }

        Console.WriteLine($"Near query ({Meters} m, at most {Limit}), {count:N0} places over 160 km x 160 km, {clients} concurrent clients, {rounds} rounds of {seconds} s each side, interleaved");
        await using var places = await BenchPlaces.CreateAsync("postgres", count, 160);
        await using var store = AnchorStores.Create(places.Settings);
        // Lets Npgsql prepare the repeated query by itself, so the peer isn't charged for parsing
        // it each time.
        await using var peer = new NpgsqlDataSourceBuilder(places.Settings.Postgres.ConnectionString + ";Max Auto Prepare=8;Auto Prepare Min Usages=2").Build();
        await using (var command = peer.CreateCommand(PeerSql))
        {
            // Zero means no time limit: copying and indexing a large table can outlast the
            // default.
            command.CommandTimeout = 0;
            await command.ExecuteNonQueryAsync();
        }

        var points = places.QueryPoints(4096);
        // Both sides get the same delegate shape, so LoadAsync drives and times them in the same
        // way.
        Func<double, double, ArrayBufferWriter<byte>, Task> ours = (lat, lon, reply) => store.WriteNearAsync(lat, lon, Meters, Limit, reply, CancellationToken.None);
        Func<double, double, ArrayBufferWriter<byte>, Task> postgis = (lat, lon, reply) => PeerNearAsync(peer, lat, lon, reply);
        var (oursTimes, postgisTimes) = (new List<double>(), new List<double>());
        var (oursFound, postgisFound) = (0L, 0L);
        var (oursMemory, postgisMemory) = (new MemoryUse(), new MemoryUse());

        // Warm both: caches, prepared statements, pooled connections.
        await LoadAsync(ours, points, clients, TimeSpan.FromSeconds(seconds), []);
        // The latencies of the warm-up go into a list that nobody keeps.
        await LoadAsync(postgis, points, clients, TimeSpan.FromSeconds(seconds), []);
        for (var round = 0; round < rounds; round++)
        {
            for (var k = 0; k < 2; k++)
            {
                // The side that starts changes each round: round 0 runs the store and then
                // PostGIS, round 1 PostGIS and then the store. Neither always profits from what
                // the other left behind.
                var oursTurn = (k == 0) == (round % 2 == 0);
                // The difference also holds what LoadAsync itself allocates, such as its latency
                // lists, on both sides alike.
                var before = MemoryUse.Now();
                var found = await LoadAsync(oursTurn ? ours : postgis, points, clients, TimeSpan.FromSeconds(seconds), oursTurn ? oursTimes : postgisTimes);
                (oursTurn ? oursMemory : postgisMemory).Add(MemoryUse.Now().Minus(before));
                _ = oursTurn ? oursFound += found : postgisFound += found;
            }
        }

        Console.WriteLine("side        queries/s   p50 ms   p90 ms   p99 ms   max ms   reply bytes   alloc B/query   gen0/1/2 GCs   GC pause ms");
        // The rate is based on the nominal time, for example 10 rounds × 1 s = 10 s per side.
        var oursP99 = Report("our store", oursTimes, oursFound, rounds * seconds, oursMemory);
        var postgisP99 = Report("PostGIS", postgisTimes, postgisFound, rounds * seconds, postgisMemory);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"our store / PostGIS: p99 {oursP99 / postgisP99:0.00}x"));
    }

    /// <summary>The peer's reply: the nearest places' documents in one JSON array.</summary>
    private static async Task PeerNearAsync(NpgsqlDataSource peer, double lat, double lon, ArrayBufferWriter<byte> reply)
    {
        // Taken from the data source's pool for each query and given back on disposal.
        await using var connection = await peer.OpenConnectionAsync();
        await using var command = new NpgsqlCommand(PeerNearSql, connection);
        command.Parameters.AddWithValue("lat", lat);
        command.Parameters.AddWithValue("lon", lon);
        command.Parameters.AddWithValue("meters", Meters);
        command.Parameters.AddWithValue("limit", Limit);
        await using var reader = await command.ExecuteReaderAsync();
        reply.Write("{\"anchors\":["u8);
        var first = true;
        while (await reader.ReadAsync())
        {
            // A comma goes before each document but the first; with no rows the reply is
            // {"anchors":[]}.
            if (!first)
            {
                reply.Write(","u8);
            }

            first = false;
            // The stored bytes are copied as they are, without parsing.
            reply.Write(reader.GetFieldValue<byte[]>(0));
        }

        reply.Write("]}"u8);
    }

    /// <summary>Queries from <paramref name="clients"/> clients at once for a while; returns the reply bytes written.</summary>
    private static async Task<long> LoadAsync(Func<double, double, ArrayBufferWriter<byte>, Task> near, (double Latitude, double Longitude)[] points, int clients, TimeSpan duration, List<double> times)
    {
        var stop = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
        {
            var latencies = new List<double>(50_000);
            var reply = new ArrayBufferWriter<byte>(1 << 16);
            long bytes = 0;
            var next = worker * 61;
            while (stop.Elapsed < duration)
            {
                var (lat, lon) = points[next++ % points.Length];
                // Keeps the buffer's capacity, so that after a few large replies the worker no
                // longer allocates to hold one.
                reply.ResetWrittenCount();
                var started = Stopwatch.GetTimestamp();
                await near(lat, lon, reply);
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                bytes += reply.WrittenCount;
            }

            return (latencies, bytes);
        })).ToArray();
        var results = await Task.WhenAll(workers);
        // Merged only after all workers have finished; while the clock runs, each writes to a list
        // of its own.
        lock (times)
        {
            foreach (var (latencies, _) in results)
            {
                times.AddRange(latencies);
            }
        }

        return results.Sum(r => r.bytes);
    }

    private static double Report(string side, List<double> times, long bytes, double seconds, MemoryUse memory)
    {
        // Sorts the caller's list in place; the percentiles and the maximum read from it need this
        // order and at least one latency.
        times.Sort();
        // With 1,000 latencies, q = 0.9 reads index 900; the cap keeps the index inside the list.
        double At(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{side,-10} {times.Count / seconds,10:0}   {At(0.5),6:0.000}   {At(0.9),6:0.000}   {At(0.99),6:0.000}   {times[^1],6:0.00}   {bytes / (double)Math.Max(1, times.Count),11:0}   {memory.Allocated / (double)Math.Max(1, times.Count),13:0}   {$"{memory.Gen0}/{memory.Gen1}/{memory.Gen2}",12}   {memory.Pause.TotalMilliseconds,11:0.0}"));
        return At(0.99);
    }

    private static string Option(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}

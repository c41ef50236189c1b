using System.Diagnostics;
using System.Globalization;
using System.Net;
using Pavoro.Server.Hosting;

namespace Pavoro.Benchmarks.Server;

/// <summary>
/// GET near over HTTP with many connections at once against the server run as its own process (as it is deployed,
/// with its own garbage collector settings), or inside this one with --in-process:
/// dotnet run -c Release --project bench/Pavoro.Benchmarks -- server-load [--stores sqlite,postgres] [--places 1000000]
/// [--side 160] [--connections 64] [--seconds 10] [--cache-bytes 67108864] [--in-process].
/// </summary>
internal static class NearLoadRun
{
    public static async Task RunAsync(string[] args)
    {
        var stores = Option(args, "--stores", "sqlite,postgres").Split(',', StringSplitOptions.RemoveEmptyEntries);
        var count = int.Parse(Option(args, "--places", "1000000"), CultureInfo.InvariantCulture);
        var side = double.Parse(Option(args, "--side", "160"), CultureInfo.InvariantCulture);
        var connections = int.Parse(Option(args, "--connections", "64"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(Option(args, "--seconds", "10"), CultureInfo.InvariantCulture);
        var inProcess = args.Contains("--in-process");
        var cacheBytes = long.Parse(Option(args, "--cache-bytes", "-1"), CultureInfo.InvariantCulture);

        Console.WriteLine($"GET near, {count:N0} places over {side} km x {side} km, {connections} connections, {seconds} s per store, server {(inProcess ? "in this process" : "in its own process")}" +
            (cacheBytes >= 0 ? $", Postgres:PlaceCacheBytes={cacheBytes}" : string.Empty));
        Console.WriteLine("CPU columns: microseconds of processor time per request, of the server process, the database's own processes and this load client.");
        Console.WriteLine("store     requests/s   p50 ms   p99 ms   max ms   places/reply   server CPU   database CPU   client CPU   errors");
        foreach (var store in stores)
        {
            await using var places = await BenchPlaces.CreateAsync(store, count, side);
            if (cacheBytes >= 0)
            {
                places.Settings.Postgres.PlaceCacheBytes = cacheBytes;
            }

            await using var running = inProcess ? (IAsyncDisposable)await PavoroServer.StartAsync(places.Settings) : await ServerProcess.StartAsync(places.Settings);
            var points = places.QueryPoints(4096);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
            {
                BaseAddress = running is RunningServer inside ? inside.AnchorsUrl : ((ServerProcess)running).AnchorsUrl,
            };

            await Load(http, points, connections, TimeSpan.FromSeconds(2));
            var clientCpu = Process.GetCurrentProcess().TotalProcessorTime;
            var serverCpu = (running as ServerProcess)?.ProcessorTime ?? TimeSpan.Zero;
            var databaseCpu = places.DatabaseProcessorTime;
            var result = await Load(http, points, connections, TimeSpan.FromSeconds(seconds));
            var requests = (double)Math.Max(1, result.SortedMilliseconds.Length);
            clientCpu = Process.GetCurrentProcess().TotalProcessorTime - clientCpu;
            serverCpu = ((running as ServerProcess)?.ProcessorTime ?? TimeSpan.Zero) - serverCpu;
            databaseCpu = places.DatabaseProcessorTime - databaseCpu;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{store,-9} {result.RequestsPerSecond,10:0}   {result.Percentile(0.50),6:0.00}   {result.Percentile(0.99),6:0.00}   {result.Percentile(1),6:0.00}   {result.PlacesPerReply,12:0.0}   {(inProcess ? "(in client)" : (serverCpu.TotalMicroseconds / requests).ToString("0", CultureInfo.InvariantCulture)),10}   {databaseCpu.TotalMicroseconds / requests,12:0}   {clientCpu.TotalMicroseconds / requests,10:0}   {result.Errors}"));
        }
    }

    private static async Task<LoadResult> Load(HttpClient http, (double Latitude, double Longitude)[] points, int connections, TimeSpan duration)
    {
        var stop = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
        {
            var latencies = new List<double>(100_000);
            var errors = 0;
            long places = 0;
            var next = worker * 61;
            while (stop.Elapsed < duration)
            {
                var (lat, lon) = points[next++ % points.Length];
                var started = Stopwatch.GetTimestamp();
                using var response = await http.GetAsync(string.Create(CultureInfo.InvariantCulture, $"{lat:0.00000000000000}/{lon:0.00000000000000}"));
                var body = await response.Content.ReadAsByteArrayAsync();
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    errors++;
                }
                else
                {
                    places += CountPlaces(body);
                }
            }

            return (latencies, errors, places);
        })).ToArray();
        var done = await Task.WhenAll(workers);
        var elapsed = stop.Elapsed.TotalSeconds;
        var all = done.SelectMany(d => d.latencies).Order().ToArray();
        return new LoadResult(all, all.Length / elapsed, done.Sum(d => d.errors), done.Sum(d => d.places) / (double)Math.Max(1, all.Length));
    }

    // Each place carries exactly one "cloudanchor" key.
    private static int CountPlaces(byte[] body) => body.AsSpan().Count("\"cloudanchor\""u8);

    /// <summary>The value after an option's name on the command line, or the fallback.</summary>
    internal static string Option(string[] args, string name, string fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }

    private sealed record LoadResult(double[] SortedMilliseconds, double RequestsPerSecond, int Errors, double PlacesPerReply)
    {
        public double Percentile(double p) =>
            SortedMilliseconds.Length == 0 ? double.NaN : SortedMilliseconds[Math.Min(SortedMilliseconds.Length - 1, (int)(p * SortedMilliseconds.Length))];
    }
}

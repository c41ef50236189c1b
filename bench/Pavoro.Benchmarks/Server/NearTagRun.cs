/*
 * Compares what the server spends on full near replies, on 304 replies to the same points and on a
 * bare health request, then works out one phone's hourly download from the reply sizes. RunAsync
 * first asks each point once without a tag; those replies supply the tags, body sizes and header
 * sizes used later. After that it interleaves three kinds of batch, each measured by BatchAsync as
 * a difference of processor clocks. Requests and Health share their work among the connections
 * through an atomic counter. Batches must not overlap, because the clocks belong to whole
 * processes.
 */
using System.Globalization;
using System.Net;

namespace Pavoro.Benchmarks.Server;

/// <summary>
/// Server processor time of a full near reply against a 304 for the same places, in a dense area (about --per-reply
/// places within the 500 m radius), the server in its own process; and what one phone polling every 10 s there
/// downloads in an hour with and without If-None-Match:
/// dotnet run -c Release --project bench/Pavoro.Benchmarks -- server-etag [--stores sqlite,postgres] [--per-reply 30]
/// [--requests 3000] [--rounds 4] [--connections 4] [--changes-per-hour 12].
/// </summary>
internal static class NearTagRun
{
    public const string Command = "server-etag";

    /// <summary>
    /// Serves only to turn --per-reply into a number of places; it isn't sent to the server.
    /// </summary>
    private const double RadiusKilometers = 0.5;
    private const double SideKilometers = 8;
    private const int PollsPerHour = 3600 / 10;

    // GPS noise of about 2 m between fixes of a phone standing still.
    private const double JitterDegrees = 2e-5;

    public static async Task RunAsync(string[] args)
    {
        var stores = NearLoadRun.Option(args, "--stores", "sqlite,postgres").Split(',', StringSplitOptions.RemoveEmptyEntries);
        var perReply = double.Parse(NearLoadRun.Option(args, "--per-reply", "30"), CultureInfo.InvariantCulture);
        var requests = int.Parse(NearLoadRun.Option(args, "--requests", "3000"), CultureInfo.InvariantCulture);
        var rounds = int.Parse(NearLoadRun.Option(args, "--rounds", "4"), CultureInfo.InvariantCulture);
        var connections = int.Parse(NearLoadRun.Option(args, "--connections", "4"), CultureInfo.InvariantCulture);
        var changesPerHour = int.Parse(NearLoadRun.Option(args, "--changes-per-hour", "12"), CultureInfo.InvariantCulture);
        // Density times area. For 30 per reply: 30 / (π × 0.25) is about 38.2 places per square
        // kilometre, times 64 gives 2,444 after the cut to an integer.
        var count = (int)(perReply / (Math.PI * RadiusKilometers * RadiusKilometers) * SideKilometers * SideKilometers);

        Console.WriteLine($"GET near, {count:N0} places over {SideKilometers} km x {SideKilometers} km (about {perReply} within 500 m), {connections} connections, " +
            $"{rounds} rounds of {requests} full replies and {requests} requests with If-None-Match (coordinates moved by up to {JitterDegrees} degrees), interleaved");
        Console.WriteLine("CPU: microseconds of processor time per request, of the server process (and PostgreSQL's processes).");
        Console.WriteLine("Floor: GET /health, the framework's own cost of a request that reads nothing.");
        Console.WriteLine("store     places/reply   reply bytes   floor CPU   full CPU   304 CPU   304/full   (304-floor)/(full-floor)   answered 304   full+db CPU   304+db CPU");
        var hourly = new List<string>();
        foreach (var store in stores)
        {
            await using var places = await BenchPlaces.CreateAsync(store, count, SideKilometers);
            await using var server = await ServerProcess.StartAsync(places.Settings);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections }) { BaseAddress = server.AnchorsUrl };
            var random = new Random(11);
            // Points in the inner square, so that every one sees a full circle of places.
            var points = places.QueryPoints(4096).Where(p => Inner(p.Latitude, p.Longitude)).Take(256).ToArray();
            // One untagged request at each exact point. The order of the results follows points,
            // which is what lets tags be looked up by the same index.
            var first = await Task.WhenAll(points.Select(p => GetAsync(http, p.Latitude, p.Longitude, null)));
            var tags = first.Select(r => r.Tag).ToArray();

            TimeSpan fullCpu = TimeSpan.Zero, tagCpu = TimeSpan.Zero, fullDb = TimeSpan.Zero, tagDb = TimeSpan.Zero, floorCpu = TimeSpan.Zero;
            long notModified = 0;
            // Runs one round more than asked for: with 4 rounds, five are run and four are
            // counted.
            for (var round = 0; round <= rounds; round++)
            {
                // Round 0 warms both paths up and is not counted.
                var (cpu, db, _) = await BatchAsync(server, places, () => Requests(http, points, requests, connections, null, random));
                // The same points as the full batch just before, so both batches concern the same
                // places; only the tag and the small shift differ.
                var (cpu304, db304, answered) = await BatchAsync(server, places, () => Requests(http, points, requests, connections, tags, random));
                var (floor, _, _) = await BatchAsync(server, places, () => Health(http, requests, connections));
                if (round > 0)
                {
                    (fullCpu, fullDb, tagCpu, tagDb, floorCpu) = (fullCpu + cpu, fullDb + db, tagCpu + cpu304, tagDb + db304, floorCpu + floor);
                    notModified += answered;
                }
            }

            // The requests counted for each of the three kinds: 3,000 × 4 = 12,000 by default.
            double n = (double)requests * rounds;
            var bytes = first.Average(r => r.BodyBytes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{store,-9} {first.Average(r => r.Places),12:0.0}   {bytes,11:0}   {floorCpu.TotalMicroseconds / n,9:0}   {fullCpu.TotalMicroseconds / n,8:0}   {tagCpu.TotalMicroseconds / n,7:0}   {tagCpu / fullCpu,8:0.00}   {(tagCpu - floorCpu) / (fullCpu - floorCpu),24:0.00}   {notModified / n,12:P1}   {(fullCpu + fullDb).TotalMicroseconds / n,11:0}   {(tagCpu + tagDb).TotalMicroseconds / n,10:0}"));

            // Without a tag each of the 360 polls downloads headers and body.
            var fullHour = PollsPerHour * (bytes + first.Average(r => r.HeaderBytes));
            var notModifiedBytes = (await GetAsync(http, points[0].Latitude, points[0].Longitude, tags[0])).HeaderBytes;
            // With tags only a poll that follows a change pays for a full reply: at 12 changes an
            // hour, 12 full replies and 348 of headers alone. This takes each change to be seen by
            // a separate poll, so changesPerHour should stay within 0 to 360.
            var taggedHour = (changesPerHour * (bytes + first.Average(r => r.HeaderBytes))) + ((PollsPerHour - changesPerHour) * notModifiedBytes);
            // Kept back until all stores are done, so that these lines form a second table under
            // the first.
            hourly.Add(string.Create(CultureInfo.InvariantCulture,
                $"{store,-9} {fullHour / 1024,12:0} KiB   {taggedHour / 1024,12:0} KiB   (304: {notModifiedBytes} bytes of status line and headers)"));
        }

        Console.WriteLine();
        Console.WriteLine($"One phone standing in the area, polling every 10 s ({PollsPerHour} polls an hour), the places around it changing {changesPerHour} times an hour;");
        Console.WriteLine("reply bytes are the HTTP/1.1 status line, headers and body, without TLS or TCP overhead, and without the request.");
        Console.WriteLine("store     without ETag per hour   with If-None-Match per hour");
        hourly.ForEach(Console.WriteLine);
    }

    /// <summary>
    /// Keeps points more than 1 km from each edge, further than the 0.5 km radius. A degree of
    /// latitude is taken as 111.2 km, and a degree of longitude shrinks with the cosine of the
    /// latitude. Latitude 47.55 lies 5.56 km north of the edge and passes; 47.6 lies 11.12 km north
    /// and doesn't.
    /// </summary>
    private static bool Inner(double latitude, double longitude)
    {
        var northKm = (latitude - BenchPlaces.SouthLatitude) * 111.2;
        var eastKm = (longitude - BenchPlaces.WestLongitude) * 111.2 * Math.Cos(double.DegreesToRadians(latitude));
        return northKm is > 1 and < SideKilometers - 1 && eastKm is > 1 and < SideKilometers - 1;
    }

    /// <summary>
    /// Charges a batch with the processor time that passed while it ran. The batch is awaited in
    /// full before the second reading, so no request of it spills into the next one.
    /// </summary>
    private static async Task<(TimeSpan Server, TimeSpan Database, long NotModified)> BatchAsync(ServerProcess server, BenchPlaces places, Func<Task<long>> batch)
    {
        var cpu = server.ProcessorTime;
        var db = places.DatabaseProcessorTime;
        var answered = await batch();
        return (server.ProcessorTime - cpu, places.DatabaseProcessorTime - db, answered);
    }

    // The requests shared among the connections; with tags, each names the tag its point got first, from a fix nearby. Returns the 304s.
    private static async Task<long> Requests(HttpClient http, (double Latitude, double Longitude)[] points, int requests, int connections, string[]? tags, Random random)
    {
        // Drawn up front on one thread, because the shared Random must not be used by several
        // workers at once. Each coordinate moves by at most half of JitterDegrees either way; full
        // requests stay on the exact point.
        var jitter = Enumerable.Range(0, requests).Select(_ => tags is null ? (0.0, 0.0) : ((random.NextDouble() - 0.5) * JitterDegrees, (random.NextDouble() - 0.5) * JitterDegrees)).ToArray();
        // Starts at -1, so that the first increment hands out request 0.
        var next = -1;
        long notModified = 0;
        await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
        {
            // Each index goes to exactly one worker, so a fast connection takes more requests and
            // the total stays at requests. A worker stops at the first number past the end.
            for (var i = Interlocked.Increment(ref next); i < requests; i = Interlocked.Increment(ref next))
            {
                // The same index picks the point and its tag; mixing them would send a tag that
                // belongs to other places.
                var at = i % points.Length;
                var reply = await GetAsync(http, points[at].Latitude + jitter[i].Item1, points[at].Longitude + jitter[i].Item2, tags?[at]);
                // A tagged request may still be answered with 200; it then lowers the "answered
                // 304" share.
                if (reply.Status == HttpStatusCode.NotModified)
                {
                    Interlocked.Increment(ref notModified);
                }
            }
        })));
        return notModified;
    }

    private static async Task<long> Health(HttpClient http, int requests, int connections)
    {
        var next = -1;
        // The leading slash replaces the path of the base address, so this goes to the root of the
        // server.
        var health = new Uri(http.BaseAddress!, "/health");
        await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref next) < requests)
            {
                using var response = await http.GetAsync(health);
                await response.Content.ReadAsByteArrayAsync();
            }
        })));
        // There are no 304s to count here; the zero only fits the delegate that BatchAsync takes.
        return 0;
    }

    private static async Task<(HttpStatusCode Status, string Tag, long BodyBytes, long HeaderBytes, int Places)> GetAsync(HttpClient http, double latitude, double longitude, string? tag)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, string.Create(CultureInfo.InvariantCulture, $"{latitude:0.00000000000000}/{longitude:0.00000000000000}"));
        if (tag is not null)
        {
            request.Headers.TryAddWithoutValidation("If-None-Match", tag);
        }

        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();
        // Any other status ends the run, so an error reply can't slip into the averages as a cheap
        // request.
        if (response.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.NotModified))
        {
            throw new InvalidOperationException($"The near query answered {(int)response.StatusCode}.");
        }

        // Places are counted by their quoted key, without parsing the JSON. A 304 has no body and
        // gives zero for both.
        return (response.StatusCode, response.Headers.ETag?.ToString() ?? string.Empty, body.Length, HeaderBytes(response), body.AsSpan().Count("\"cloudanchor\""u8));
    }

    // "HTTP/1.1 200 OK", each header line and the blank line, as the server sent them.
    private static long HeaderBytes(HttpResponseMessage response)
    {
        // The four characters at the end close the status line and make the blank line: "HTTP/1.1
        // 200 OK" gives 15 + 4 = 19.
        long bytes = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}\r\n\r\n".Length;
        // HttpClient keeps the content headers apart from the others, so both sets are needed for
        // the full size.
        foreach (var (name, values) in response.Headers.Concat<KeyValuePair<string, IEnumerable<string>>>(response.Content.Headers))
        {
            // Two for the colon and space, two for the line end: a header ETag with a
            // five-character value counts 4 + 2 + 5 + 2 = 13.
            bytes += name.Length + 2 + string.Join(", ", values).Length + 2;
        }

        return bytes;
    }
}

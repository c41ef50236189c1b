using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;

namespace Pavoro.Benchmarks.Anchors;

/// <summary>
/// A nearby reply of 1,000 places (about 3 MB) with 10 objects each: reading the JSON (off the main thread in the app) and
/// turning the records into places of the collection (in one frame of the main thread).
/// </summary>
[MemoryDiagnoser]
public class ListReplyBenchmarks
{
    private readonly Logger _log = new(new DiscardingLog());
    private byte[] _reply = [];
    private AnchorEntries _parsed = null!;

    [Params(1000)]
    public int Places { get; set; }

    [Params(10)]
    public int ObjectsPerPlace { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _reply = Encoding.UTF8.GetBytes(MakeReply(Places, ObjectsPerPlace));
        _parsed = BackendJson.ReadListReply(_reply);
    }

    [Benchmark]
    public AnchorEntries ReadReply() => BackendJson.ReadListReply(_reply);

    [Benchmark]
    public CloudAnchorCollection PlacesFromReadReply() => IntoCollection(_parsed);

    [Benchmark]
    public CloudAnchorCollection ReplyIntoCollection() => IntoCollection(BackendJson.ReadListReply(_reply));

    private CloudAnchorCollection IntoCollection(AnchorEntries entries)
    {
        var collection = new CloudAnchorCollection(_log);
        foreach (var record in entries.anchors)
        {
            if (PavoroCloudAnchor.TryCreate(record, out var place, _log))
            {
                collection.AddAnchor(place);
            }
        }

        return collection;
    }

    /// <summary>The server's form: ids, dates and floats as it writes them.</summary>
    internal static string MakeReply(int places, int objects)
    {
        var random = new Random(7);
        var templates = Enumerable.Range(0, 8).Select(i => new Guid(i + 1, 2, 3, [4, 5, 6, 7, 8, 9, 10, 11]).ToString()).ToArray();
        var json = new StringBuilder(places * objects * 260);
        json.Append('[');
        for (var p = 0; p < places; p++)
        {
            if (p > 0)
            {
                json.Append(',');
            }

            json.Append(CultureInfo.InvariantCulture,
                $"{{\"_id\":\"{p:x24}\",\"cloudanchor\":\"ua-{Guid.NewGuid():N}\",\"location\":{{\"type\":\"Point\",\"coordinates\":[{48 + random.NextSingle()},{11 + random.NextSingle()}]}},\"objects\":[");
            for (var o = 0; o < objects; o++)
            {
                if (o > 0)
                {
                    json.Append(',');
                }

                json.Append(CultureInfo.InvariantCulture,
                    $"{{\"prefabid\":\"{templates[random.Next(templates.Length)]}\",\"position\":[{random.NextSingle()},{random.NextSingle()},{random.NextSingle()}],\"rotation\":[0,{random.NextSingle()},0,{random.NextSingle()}],\"scale\":[1,1,1],\"color\":\"#FF7F00FF\",\"author\":\"Anonymous\",\"date\":\"2026-12-22T18:59:20.123Z\",\"_id\":\"{o:x24}\"}}");
            }

            json.Append(CultureInfo.InvariantCulture,
                $"],\"author\":\"Anonymous\",\"date\":\"2026-12-22T18:59:20.123Z\",\"altitude\":512.5,\"horizontalaccuracy\":{random.NextSingle() * 10},\"verticalaccuracy\":3,\"__v\":0}}");
        }

        json.Append(']');
        return json.ToString();
    }

    private sealed class DiscardingLog : ILogHandler
    {
        public void LogFormat(LogLevel level, object? context, string format, params object?[] args)
        {
        }

        public void LogException(Exception exception, object? context)
        {
        }
    }
}

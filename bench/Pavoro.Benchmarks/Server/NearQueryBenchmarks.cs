using System.Buffers;
using BenchmarkDotNet.Attributes;
using Pavoro.Server.Storage;

namespace Pavoro.Benchmarks.Server;

/// <summary>
/// The store's near query (500 m, at most 100) over 1,000,000 stored places spread over a 160 km square, which puts
/// about 30 places within reach of each query point; both stores side by side.
/// </summary>
public class NearQueryBenchmarks
{
    private BenchPlaces _places = null!;
    private IAnchorStore _store = null!;
    private (double Latitude, double Longitude)[] _points = [];
    private readonly ArrayBufferWriter<byte> _reply = new(1 << 20);
    private int _next;

    [Params("sqlite", "postgres")]
    public string Store { get; set; } = "sqlite";

    [Params(1_000_000)]
    public int Places { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _places = BenchPlaces.CreateAsync(Store, Places, sideKilometers: 160).GetAwaiter().GetResult();
        _store = AnchorStores.Create(_places.Settings);
        _points = _places.QueryPoints(4096);
        var found = _points.Take(256).Sum(p =>
        {
            _reply.ResetWrittenCount();
            _store.WriteNearAsync(p.Latitude, p.Longitude, 500, 100, _reply, CancellationToken.None).GetAwaiter().GetResult();
            return _reply.WrittenSpan.Count("\"cloudanchor\""u8);
        });
        Console.WriteLine($"// {Store}: {found / 256.0:0.0} places per reply on average");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _places.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public async Task<int> WriteNear()
    {
        var (lat, lon) = _points[_next++ & (_points.Length - 1)];
        _reply.ResetWrittenCount();
        await _store.WriteNearAsync(lat, lon, 500, 100, _reply, CancellationToken.None);
        return _reply.WrittenCount;
    }
}

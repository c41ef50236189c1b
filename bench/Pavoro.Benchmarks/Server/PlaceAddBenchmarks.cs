using System.Buffers;
using BenchmarkDotNet.Attributes;
using Pavoro.Contracts;
using Pavoro.Server.Storage;

namespace Pavoro.Benchmarks.Server;

/// <summary>
/// The store's add of one object to a place that holds 10,000 (each iteration starts again from 10,000), as the server
/// calls it: the reply carries the whole place, about 1.9 MB. Beside it, the same reply read alone (a near query that
/// finds only that place), which shows how much of an add is the write itself. Both stores side by side; PostgreSQL's add
/// builds its reply from the place's cached pieces, which every iteration finds, as an edit of a busy place would.
/// </summary>
[InvocationCount(64)]
public class PlaceAddBenchmarks
{
    private const string CloudAnchor = "ua-large";
    private const int Held = 10_000;
    private const float Latitude = 46.5f;
    private const float Longitude = 10.25f;

    private readonly ArrayBufferWriter<byte> _reply = new(4 << 20);
    private readonly List<string> _added = [];
    private BenchPlaces _places = null!;
    private IAnchorStore _store = null!;
    private int _next;

    [Params("sqlite", "postgres")]
    public string Store { get; set; } = "sqlite";

    [GlobalSetup]
    public void Setup()
    {
        _places = BenchPlaces.CreateAsync(Store, 10_000, sideKilometers: 160).GetAwaiter().GetResult();
        _store = AnchorStores.Create(_places.Settings);
        var place = new Anchor
        {
            _id = "large",
            cloudanchor = CloudAnchor,
            // Outside the square of the other places, so that a near query finds only this one.
            location = new Pavoro.Contracts.Location { type = "Point", coordinates = [Latitude, Longitude] },
            author = "Anonymous",
            date = "2026-12-22T12:00:00.000Z",
            objects = [.. Enumerable.Range(0, Held).Select(i => BenchPlaces.Object($"held{i}"))],
        };
        ((SqlAnchorStore)_store).ImportAsync([place], CancellationToken.None).GetAwaiter().GetResult();
    }

    [IterationSetup]
    public void StartAtTenThousand()
    {
        if (_added.Count > 0)
        {
            _reply.ResetWrittenCount();
            _store.EditObjectsAsync(CloudAnchor, ObjectChange.Delete(_added), int.MaxValue, _reply, CancellationToken.None).GetAwaiter().GetResult();
            _added.Clear();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _places.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public async Task<int> AddOne()
    {
        var item = BenchPlaces.Object($"added{_next++}");
        _added.Add(item._id);
        _reply.ResetWrittenCount();
        var outcome = await _store.EditObjectsAsync(CloudAnchor, ObjectChange.Append([new StoredObject(item._id, ReplyJson.Object(item))]), int.MaxValue, _reply, CancellationToken.None);
        return outcome.StoredObjects;
    }

    [Benchmark]
    public async Task<int> ReadPlace()
    {
        _reply.ResetWrittenCount();
        await _store.WriteNearAsync(Latitude, Longitude, 1, 10, _reply, CancellationToken.None);
        return _reply.WrittenCount;
    }
}

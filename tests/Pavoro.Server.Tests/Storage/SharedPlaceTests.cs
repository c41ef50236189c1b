using Pavoro.Contracts;
using Pavoro.Server.Storage;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Storage;

/// <summary>
/// Stores that keep the pieces of places they changed answer as the database does, however another store on the same
/// database changes the place between their own changes.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class SharedPlaceTests(PostgresFixture postgres)
{
    private const string CloudAnchor = "ua-shared";
    private const float Latitude = 45.5f;
    private const float Longitude = 9.25f;

    public static TheoryData<StoreKind> Stores => [StoreKind.Sqlite, StoreKind.Postgres];

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Stores_changing_one_place_in_turns_each_reply_as_a_fresh_read(StoreKind kind)
    {
        await using var first = await StoreUnderTest.OpenAsync(kind, postgres);
        await using var second = AnchorStores.Create(first.Settings);
        await second.InitializeAsync(CancellationToken.None);
        // A third keeps no pieces, so that it reads every reply from the database.
        first.Settings.Postgres.PlaceCacheBytes = 0;
        await using var third = AnchorStores.Create(first.Settings);
        await third.InitializeAsync(CancellationToken.None);
        IAnchorStore[] stores = [first.Store, second, third];
        var objects = Enumerable.Range(0, 60).Select(i => ObjectBlockTests.Item($"o{i}")).ToList();
        Assert.True(await first.Store.CreateAsync(NewPlace.From(ObjectBlockTests.Place(objects, CloudAnchor)), CancellationToken.None));

        // Runs of one store between turns of the other, so that each store both follows itself and finds the place changed.
        var random = new Random(17);
        for (var turn = 0; turn < 40; turn++)
        {
            var store = stores[random.Next(4) switch { 0 => 0, 3 => 2, _ => 1 }];
            var change = NextChange(random, objects, turn);
            var reply = new System.Buffers.ArrayBufferWriter<byte>();
            var outcome = await store.EditObjectsAsync(CloudAnchor, change, 10_000, reply, CancellationToken.None);

            var expected = ObjectBlockTests.Json(ObjectBlockTests.Place(objects, CloudAnchor));
            Assert.Equal((EditStatus.Done, objects.Count), (outcome.Status, outcome.StoredObjects));
            Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(reply.WrittenSpan));
            Assert.Equal($"[{expected}]", await first.NearAsync(Latitude, Longitude));
            Assert.Equal($"[{expected}]", await NearAsync(stores[turn % stores.Length]));
        }
    }

    [Fact]
    public async Task A_store_made_before_place_versions_gets_them_on_start_and_answers_as_before()
    {
        await using var store = await StoreUnderTest.OpenAsync(StoreKind.Postgres, postgres);
        var objects = Enumerable.Range(0, 40).Select(i => ObjectBlockTests.Item($"o{i}")).ToList();
        Assert.True(await store.Store.CreateAsync(NewPlace.From(ObjectBlockTests.Place(objects, CloudAnchor)), CancellationToken.None));
        await store.ExecuteAsync("ALTER TABLE places DROP COLUMN version");

        await store.OpenAsync();
        var expected = ObjectBlockTests.Json(ObjectBlockTests.Place(objects, CloudAnchor));
        Assert.Equal($"[{expected}]", await store.NearAsync(Latitude, Longitude));
        for (var i = 0; i < 3; i++)
        {
            var added = ObjectBlockTests.Item($"a{i}");
            objects.Add(added);
            var (outcome, reply) = await store.EditAsync(CloudAnchor, ObjectChange.Append([new StoredObject(added._id, ReplyJson.Object(added))]));
            Assert.Equal(EditStatus.Done, outcome.Status);
            Assert.Equal(ObjectBlockTests.Json(ObjectBlockTests.Place(objects, CloudAnchor)), reply);
        }
    }

    [Fact]
    public void The_cache_gives_pieces_only_for_their_own_version_and_stays_within_its_bytes()
    {
        static PlacePieces Pieces(long version, int bytes) => new(version, [], [], [(ObjectBlock.FirstSeq, new byte[bytes])], 1, ObjectBlock.FirstSeq);
        var one = Pieces(3, 1000);
        var cache = new PlaceCache(3 * one.Bytes);
        cache.Keep(1, one);
        cache.Keep(1, Pieces(2, 1000));
        Assert.Same(one, cache.Find(1, 3));
        Assert.Null(cache.Find(1, 2));
        Assert.Null(cache.Find(1, 4));

        // Place 1 was used last, so place 2 is the one that goes when a fourth comes.
        cache.Keep(2, Pieces(1, 1000));
        cache.Keep(3, Pieces(1, 1000));
        Assert.NotNull(cache.Find(1, 3));
        cache.Keep(4, Pieces(1, 1000));
        Assert.Null(cache.Find(2, 1));
        Assert.All(new long[] { 1, 3, 4 }, place => Assert.NotNull(cache.Find(place, place == 1 ? 3 : 1)));
        Assert.True(cache.Bytes <= cache.CapacityBytes);

        cache.Keep(5, Pieces(1, 10_000));
        Assert.Null(cache.Find(5, 1));
        Assert.Equal(3 * one.Bytes, cache.Bytes);
    }

    [Fact]
    public void The_cache_finds_a_place_by_its_cloud_anchor_only_while_it_holds_the_place()
    {
        static PlacePieces Pieces(long version) => new(version, [], [], [(ObjectBlock.FirstSeq, new byte[1000])], 1, ObjectBlock.FirstSeq);
        var cache = new PlaceCache(2 * Pieces(1).Bytes);
        cache.Keep(1, Pieces(4), "ua-a");
        Assert.Equal((1L, 4L), cache.Latest("ua-a") is { } a ? (a.Place, a.Pieces.Version) : default);
        Assert.Null(cache.Latest("ua-b"));

        // The place was stored again under a new key: the old key's pieces going must not take the new one's name.
        cache.Keep(2, Pieces(1), "ua-a");
        cache.Keep(3, Pieces(1), "ua-c");
        Assert.Null(cache.Find(1, 4));
        Assert.Equal(2L, cache.Latest("ua-a")?.Place);

        cache.Keep(4, Pieces(1), "ua-d");
        Assert.Null(cache.Latest("ua-a"));
        Assert.Equal(3L, cache.Latest("ua-c")?.Place);
    }

    // An add of one to a few objects, an update of objects blocks apart, or a delete of a few, applied to the model too.
    internal static ObjectChange NextChange(Random random, List<SceneObject> objects, int turn)
    {
        var kind = objects.Count < 10 ? 0 : random.Next(3);
        if (kind == 0)
        {
            var added = Enumerable.Range(0, 1 + random.Next(4)).Select(i => ObjectBlockTests.Item($"n{turn}-{i}")).ToArray();
            objects.AddRange(added);
            return ObjectChange.Append([.. added.Select(Stored)]);
        }

        var picked = Enumerable.Range(0, 1 + random.Next(3)).Select(_ => random.Next(objects.Count)).Distinct().ToArray();
        if (kind == 1)
        {
            var changed = picked.Select(i => ObjectBlockTests.Item(objects[i]._id, $"#{random.Next(1 << 24):X6}", random.Next(100))).ToArray();
            foreach (var (at, item) in picked.Zip(changed))
            {
                objects[at] = item;
            }

            return ObjectChange.Update([.. changed.Select(Stored)]);
        }

        var gone = picked.Select(i => objects[i]._id).ToArray();
        objects.RemoveAll(o => gone.Contains(o._id));
        return ObjectChange.Delete(gone);
    }

    private static async Task<string> NearAsync(IAnchorStore store)
    {
        var reply = new System.Buffers.ArrayBufferWriter<byte>();
        await store.WriteNearAsync(Latitude, Longitude, 500, 100, reply, CancellationToken.None);
        return System.Text.Encoding.UTF8.GetString(reply.WrittenSpan);
    }

    private static StoredObject Stored(SceneObject item) => new(item._id, ReplyJson.Object(item));
}

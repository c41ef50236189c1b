/*
 * Checks the stored_bytes column of a place against sizes computed in memory, against a fresh
 * count after the column is dropped, and against the byte limit passed with an edit. The tests
 * create one place, change it through EditObjectsAsync and read the column with plain SQL. The
 * last test needs no database: it builds the largest place the default limits allow and compares
 * its size with the default byte limit.
 */
using Pavoro.Contracts;
using Pavoro.Server.Settings;
using Pavoro.Server.Storage;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Storage;

/// <summary>Each place's stored bytes are kept beside it, changed with it, and counted once for a store made before them.</summary>
[Collection(ServerCollection.Name)]
public sealed class PlaceSizeTests(PostgresFixture postgres)
{
    private const string CloudAnchor = "ua-sized";

    [Theory]
    [MemberData(nameof(SharedPlaceTests.Stores), MemberType = typeof(SharedPlaceTests))]
    public async Task The_kept_size_after_many_changes_is_what_a_count_of_the_stored_pieces_gives(StoreKind kind)
    {
        await using var store = await StoreUnderTest.OpenAsync(kind, postgres);
        // One store that keeps the pieces it wrote (and adds without a lock) and one that reads every place back.
        var settings = store.Settings;
        settings.Postgres.PlaceCacheBytes = 0;
        await using var reading = AnchorStores.Create(settings);
        await reading.InitializeAsync(CancellationToken.None);
        var objects = Enumerable.Range(0, 30).Select(i => ObjectBlockTests.Item($"o{i}")).ToList();
        var created = NewPlace.From(ObjectBlockTests.Place(objects, CloudAnchor));
        Assert.True(await store.Store.CreateAsync(created, CancellationToken.None));
        Assert.Equal(created.StoredBytes, await StoredBytesAsync(store));

        // The fixed seed repeats the same sequence of changes on every run, so a failure can be
        // reproduced.
        var random = new Random(5);
        for (var turn = 0; turn < 60; turn++)
        {
            var change = SharedPlaceTests.NextChange(random, objects, turn);
            // Turns 2, 5, 8 and so on go through the second store, 20 of the 60. The first one
            // must then build on a change it did not write itself: turn 3 follows turn 2's.
            var writer = turn % 3 == 2 ? reading : store.Store;
            var outcome = await writer.EditObjectsAsync(CloudAnchor, change, 10_000, new System.Buffers.ArrayBufferWriter<byte>(), CancellationToken.None);
            Assert.Equal(EditStatus.Done, outcome.Status);
        }

        var kept = await StoredBytesAsync(store);
        // Without the column the store has to count the stored pieces when it is opened again.
        // That count is independent of the running total kept through the 60 edits.
        await store.ExecuteAsync("ALTER TABLE places DROP COLUMN stored_bytes");
        await store.OpenAsync();

        Assert.Equal(kept, await StoredBytesAsync(store));
        // Guards against a sequence that hardly changes the size, for which the comparison above
        // would prove little.
        Assert.True(kept > created.StoredBytes, "the changes added more than they took away");
    }

    [Theory]
    [MemberData(nameof(SharedPlaceTests.Stores), MemberType = typeof(SharedPlaceTests))]
    public async Task A_change_that_would_take_a_place_past_its_bytes_is_refused_and_one_that_shrinks_it_is_not(StoreKind kind)
    {
        await using var store = await StoreUnderTest.OpenAsync(kind, postgres);
        var objects = Enumerable.Range(0, 3).Select(i => ObjectBlockTests.Item($"o{i}")).ToList();
        var created = NewPlace.From(ObjectBlockTests.Place(objects, CloudAnchor));
        Assert.True(await store.Store.CreateAsync(created, CancellationToken.None));
        var one = ObjectBlockTests.Item("a0");
        // Room for exactly one more object: its JSON plus one byte for the comma before it. With a
        // place of 400 bytes and an object of 90, the limit is 491.
        var limit = created.StoredBytes + ReplyJson.Object(one).Length + 1;

        async Task<EditOutcome> EditAsync(ObjectChange change) =>
            await store.Store.EditObjectsAsync(CloudAnchor, change, 10_000, limit, new System.Buffers.ArrayBufferWriter<byte>(), CancellationToken.None);

        // This lands exactly on the limit and must succeed, so the limit is inclusive. From here
        // on any growth is too much.
        Assert.Equal(EditStatus.Done, (await EditAsync(Append(one))).Status);
        var before = await store.NearAsync(45.5, 9.25);
        var refused = await EditAsync(Append(ObjectBlockTests.Item("a1")));
        // An update keeps the number of objects but can lengthen one, here by its colour and a
        // long number, so it is held to the same limit as an append.
        var grown = await EditAsync(ObjectChange.Update([Stored(ObjectBlockTests.Item("o1", "#FFFFFF", 123456789))]));

        Assert.Equal(EditStatus.PlaceTooLarge, refused.Status);
        Assert.Equal(limit, refused.StoredBytes.Before);
        Assert.True(refused.StoredBytes.After > limit);
        Assert.Equal(EditStatus.PlaceTooLarge, grown.Status);
        // Neither refused edit may leave a trace in what the store serves.
        Assert.Equal(before, await store.NearAsync(45.5, 9.25));
        Assert.Equal(EditStatus.Done, (await EditAsync(ObjectChange.Delete(["o0"]))).Status);
        // A delete gives back the object's JSON and its comma, the same arithmetic that set the
        // limit.
        Assert.Equal(limit - ReplyJson.Object(objects[0]).Length - 1, await StoredBytesAsync(store));
    }

    /// <summary>
    /// Ties the default limits together: raising the object count or a text length without the byte
    /// limit can fail the upper bound. The lower bound fails if the byte limit grows to more than
    /// about four times what such a place needs.
    /// </summary>
    [Fact]
    public void By_default_a_place_of_the_most_objects_with_the_longest_texts_fits_its_bytes()
    {
        var limits = new LimitSettings();
        var longest = Enumerable.Range(0, limits.MaxObjectsPerPlace).Select(i => new SceneObject
        {
            prefabid = new string('p', limits.MaxPrefabIdLength),
            position = [-1234.5677f, 0.12345679f, -9876.543f],
            rotation = [-0.70710677f, 0.70710677f, -0.70710677f, 0.70710677f],
            scale = [1.2345679f, -1.2345679f, 1.2345679f],
            color = "#FFFFFFFF",
            author = new string('a', limits.MaxAuthorLength),
            date = "2026-12-22T19:02:10.123Z",
            _id = Guid.CreateVersion7().ToString("N"),
        }).ToList();
        var place = ObjectBlockTests.Place(longest, CloudAnchor);
        place.author = new string('a', limits.MaxAuthorLength);

        Assert.InRange(NewPlace.From(place).StoredBytes, limits.MaxPlaceBytes / 4, limits.MaxPlaceBytes);
    }

    private static ObjectChange Append(SceneObject item) => ObjectChange.Append([Stored(item)]);

    private static StoredObject Stored(SceneObject item) => new(item._id, ReplyJson.Object(item));

    /// <summary>
    /// Reads the column itself, past anything a store may hold in memory. The conversion evens out
    /// the number types the two databases may return.
    /// </summary>
    private static async Task<long> StoredBytesAsync(StoreUnderTest store) =>
        Convert.ToInt64(await store.ScalarAsync($"SELECT stored_bytes FROM places WHERE cloudanchor = '{CloudAnchor}'"), System.Globalization.CultureInfo.InvariantCulture);
}

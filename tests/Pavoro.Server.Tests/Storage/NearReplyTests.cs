/*
 * Checks the text, byte count and tag of a store's near reply against SQLite and PostgreSQL
 * databases opened through the fixture. The tests fill a store with places at known distances,
 * read them back through one query shape and compare reply, size and tag. Sizes measures the
 * places inside a reply, and those measurements become the byte bounds of later queries, so the
 * limits follow the serialized form instead of being fixed numbers. Some tests alter the tables
 * with SQL to reach states that creating and editing places would not give.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Pavoro.Contracts;
using Pavoro.Server.Storage;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Storage;

[Collection(ServerCollection.Name)]
public sealed class NearReplyTests(PostgresFixture postgres)
{
    /// <summary>
    /// The point the queries ask about. Places are put a given number of metres due north of it, so
    /// that number also settles their order in a reply, nearest first.
    /// </summary>
    private const float Lat = 40.4168f, Lon = -3.7038f;

    public static TheoryData<StoreKind> Stores => [StoreKind.Sqlite, StoreKind.Postgres];

    [Fact]
    public async Task The_same_history_gives_the_same_reply_and_tag_on_both_stores()
    {
        // Both stores stay open through the whole history and take each step in turn, so a
        // difference shows up at the step that caused it and not only in the final state.
        await using var sqlite = await StoreUnderTest.OpenAsync(StoreKind.Sqlite, postgres);
        await using var postgresStore = await StoreUnderTest.OpenAsync(StoreKind.Postgres, postgres);
        var replies = new List<(string Sqlite, string Postgres, string SqliteTag, string PostgresTag)>();
        foreach (var step in History())
        {
            var both = new List<(string Reply, NearSelection Selection)>();
            foreach (var store in new[] { sqlite, postgresStore })
            {
                await step(store);
                both.Add(await store.NearAsync(Query()));
            }

            replies.Add((both[0].Reply, both[1].Reply, both[0].Selection.ETag, both[1].Selection.ETag));
        }

        Assert.All(replies, r => Assert.Equal(r.Sqlite, r.Postgres));
        Assert.All(replies, r => Assert.Equal(r.SqliteTag, r.PostgresTag));
        // The five steps must give five different tags. A step added to the history that leaves
        // the reply's tag unchanged would fail here.
        Assert.Equal(replies.Count, replies.Select(r => r.SqliteTag).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_bounded_reply_keeps_the_nearest_whole_places_that_fit_and_a_large_one_hides_none(StoreKind kind)
    {
        await using var store = await StoreUnderTest.OpenAsync(kind, postgres);
        // A large place of several blocks at 20 m among small ones at 10, 30 and 50 m.
        await Create(store, "ua-10", 10, 1);
        await Create(store, "ua-20", 20, 200);
        await Create(store, "ua-30", 30, 1);
        await Create(store, "ua-50", 50, 1);
        var (full, unbounded) = await store.NearAsync(Query());
        var sizes = Sizes(full);
        // The count is in UTF-8 bytes, not characters, and the bounds below are derived from it.
        Assert.Equal(Encoding.UTF8.GetByteCount(full), unbounded.Bytes);
        Assert.True(sizes["ua-20"] > 4 * ObjectBlock.FillBytes, "the large place spans several blocks");

        // A reply costs two bytes for its brackets, the places' own sizes and a comma between
        // neighbours. One byte under the full size drops only the farthest place, which is not
        // oversized since it would fit alone. ua-20 alone needs its size plus 2, so a bound of its
        // size plus 1 makes it oversized. The fourth bound fits ua-10, a comma and ua-30 exactly.
        // A bound of 2 leaves just [], and then no place is reported as oversized either.
        var cases = new (long Bound, string[] Expected, string[] Oversized)[]
        {
            (unbounded.Bytes, ["ua-10", "ua-20", "ua-30", "ua-50"], []),
            (unbounded.Bytes - 1, ["ua-10", "ua-20", "ua-30"], []),
            // Too large alone: left out, and the small ones behind it still come.
            (sizes["ua-20"] + 1, ["ua-10", "ua-30", "ua-50"], ["p-ua-20"]),
            (2 + sizes["ua-10"] + 1 + sizes["ua-30"], ["ua-10", "ua-30"], ["p-ua-20"]),
            (2, [], []),
        };
        var tags = new HashSet<string>();
        foreach (var (bound, expected, oversized) in cases)
        {
            var (reply, selection) = await store.NearAsync(Query(bound));
            var places = JsonSerializer.Deserialize(reply, BackendJsonContext.Default.AnchorArray)!;
            Assert.Equal(expected, places.Select(p => p.cloudanchor));
            Assert.Equal(oversized, selection.Oversized.Select(p => p.Id));
            Assert.True(Encoding.UTF8.GetByteCount(reply) <= bound, $"{Encoding.UTF8.GetByteCount(reply)} bytes for a bound of {bound}");
            Assert.Equal(Encoding.UTF8.GetByteCount(reply), selection.Bytes);
            tags.Add(selection.ETag);
        }

        // The tag has to depend on which places were chosen: the same stored data under five
        // bounds gives five tags, so a client cannot take a shortened reply for the full one.
        Assert.Equal(cases.Length, tags.Count);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_place_whose_first_block_was_emptied_is_measured_to_the_byte(StoreKind kind)
    {
        await using var store = await StoreUnderTest.OpenAsync(kind, postgres);
        // Of the objects o0 to o59, the delete below leaves o30 to o59. The second place makes the
        // reply go on after the emptied one, so a miscounted separator would show in the total.
        await Create(store, "ua-emptied", 10, 60);
        await Create(store, "ua-beside", 20, 1);
        // The first block holds the first dozen objects or so; deleting the first 30 empties it and starts on the second.
        await store.EditAsync("ua-emptied", ObjectChange.Delete(Enumerable.Range(0, 30).Select(i => $"ua-emptied-o{i}")));

        var (reply, selection) = await store.NearAsync(Query());

        // Confirms the state under test: the first block, kept in the place's own row, is now
        // empty while later objects remain. Without this check, a change in block size could let
        // the test pass without reaching that case.
        Assert.Equal(0L, Convert.ToInt64(await store.ScalarAsync("SELECT length(block) FROM places WHERE cloudanchor = 'ua-emptied'"), CultureInfo.InvariantCulture));
        Assert.Equal(Encoding.UTF8.GetByteCount(reply), selection.Bytes);
        var places = JsonSerializer.Deserialize(reply, BackendJsonContext.Default.AnchorArray)!;
        // The emptied place is the nearer of the two, hence index 0. Its remaining objects must
        // come in their creation order.
        Assert.Equal(Enumerable.Range(30, 30).Select(i => $"ua-emptied-o{i}"), places[0].objects!.Select(o => o._id));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_reply_read_along_with_its_choice_is_the_same_to_the_byte_whether_held_whole_or_streamed(StoreKind kind)
    {
        await using var store = await StoreUnderTest.OpenAsync(kind, postgres);
        // Small places around one of several blocks, one whose first block was emptied, and one too old to serve.
        await Create(store, "ua-f10", 10, 1);
        await Create(store, "ua-f20", 20, 200);
        await Create(store, "ua-f30", 30, 60);
        await store.EditAsync("ua-f30", ObjectChange.Delete(Enumerable.Range(0, 30).Select(i => $"ua-f30-o{i}")));
        await Create(store, "ua-f40", 40, 3);
        await Create(store, "ua-f50", 50, 1);
        await store.ExecuteAsync("UPDATE places SET date = '2000-01-01T00:00:00.000Z' WHERE cloudanchor = 'ua-f50'");
        var (whole, unbounded) = await store.NearAsync(Query());
        var sizes = Sizes(whole);

        // From no bound down to one that holds only the empty array. In between, one byte is
        // missing for the full reply, one byte is missing for ua-f20 alone, or there is exactly
        // room for ua-f10 and the brackets.
        foreach (var bound in new[] { long.MaxValue, unbounded.Bytes - 1, sizes["ua-f20"] + 1, 2 + sizes["ua-f10"], 2 })
        {
            // The reference reply, made without ReadPiecesAlong. The cutoff of 2001 lies after the
            // date given to ua-f50, which must therefore be missing whatever the bound.
            var chosenFirst = await store.NearAsync(Query(bound) with { StoredSince = "2001" });
            // Held whole, streamed once the buffer is outgrown partway through, and streamed from the first place.
            foreach (var buffered in new[] { NearQuery.DefaultBufferedReplyBytes, sizes["ua-f10"] + 3, 0 })
            {
                // Only the way of reading differs from the reference, so text, tag, byte count and
                // oversized places must all agree. The middle buffer is one byte more than ua-f10
                // with its brackets, so a reply of that place alone still fits while a further
                // place outgrows it.
                var readAlong = await store.NearAsync(Query(bound) with { StoredSince = "2001", ReadPiecesAlong = true, BufferedReplyBytes = buffered });
                Assert.Equal(chosenFirst.Reply, readAlong.Reply);
                Assert.Equal(chosenFirst.Selection.ETag, readAlong.Selection.ETag);
                Assert.Equal(chosenFirst.Selection.Bytes, readAlong.Selection.Bytes);
                Assert.Equal(chosenFirst.Selection.Oversized.Select(p => p.Id), readAlong.Selection.Oversized.Select(p => p.Id));
            }

            Assert.DoesNotContain("ua-f50", chosenFirst.Reply, StringComparison.Ordinal);
            Assert.Equal(Encoding.UTF8.GetByteCount(chosenFirst.Reply), chosenFirst.Selection.Bytes);
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_known_tag_ends_the_reply_at_its_choice_and_any_other_tag_gets_the_whole_reply(StoreKind kind)
    {
        await using var store = await StoreUnderTest.OpenAsync(kind, postgres);
        await Create(store, "ua-k10", 10, 1);
        await Create(store, "ua-k20", 20, 200);
        var (whole, selection) = await store.NearAsync(Query());

        // Opened on the store itself because the helper used elsewhere hands back only the text
        // and the selection, not whether the tag was known. The choice is still made in full, so
        // its tag can be sent along.
        await using (var known = await store.Store.OpenNearAsync(Query() with { KnownTag = tag => tag == selection.ETag }, CancellationToken.None))
        {
            Assert.True(known.KnownToClient);
            Assert.Equal(selection.ETag, known.Selection.ETag);
        }

        // The predicate refuses the current tag, so the reply must come out as if no tag had been
        // given.
        var stale = await store.NearAsync(Query() with { KnownTag = tag => tag == "W/\"other\"" });
        Assert.Equal(whole, stale.Reply);
        Assert.Equal(selection.ETag, stale.Selection.ETag);
    }

    [Fact]
    public async Task A_sqlite_store_without_versions_gets_them_on_start_and_counts_changes_from_there()
    {
        await using var store = await StoreUnderTest.OpenAsync(StoreKind.Sqlite, postgres);
        await Create(store, "ua-old", 10, 2);
        var before = await store.NearAsync(Query());
        // Puts the table in the state of a database made before versions were kept. Opening the
        // store again has to add the column without touching the places.
        await store.ExecuteAsync("ALTER TABLE places DROP COLUMN version");

        await store.OpenAsync();
        var after = await store.NearAsync(Query());
        await store.EditAsync("ua-old", ObjectChange.Append([Stored(ObjectBlockTests.Item("o-new"))]));
        var changed = await store.NearAsync(Query());

        Assert.Equal(before.Reply, after.Reply);
        // A place that had no version starts at 0 and one edit takes it to 1. The edit must also
        // change the tag, or a client would keep its outdated reply.
        Assert.Equal(0, Assert.Single(after.Selection.Places).Version);
        Assert.Equal(1, Assert.Single(changed.Selection.Places).Version);
        Assert.NotEqual(after.Selection.ETag, changed.Selection.ETag);
    }

    // Creates, an add, an update, a delete, and a second place: each step applied to a store.
    private static IEnumerable<Func<StoreUnderTest, Task>> History()
    {
        // The order matters: the update and the delete name o1 and o0, which this step creates
        // along with o2. The steps are delegates so that the same one can be run on either store.
        yield return store => Create(store, "ua-h1", 10, 3);
        yield return store => store.EditAsync("ua-h1", ObjectChange.Append([Stored(ObjectBlockTests.Item("o-h1-add"))]));
        yield return store => store.EditAsync("ua-h1", ObjectChange.Update([Stored(ObjectBlockTests.Item("ua-h1-o1", color: "#0000FFFF"))]));
        yield return store => store.EditAsync("ua-h1", ObjectChange.Delete(["ua-h1-o0"]));
        yield return store => Create(store, "ua-h2", 30, 1);
    }

    /// <summary>
    /// Object ids are the cloud anchor followed by -o and an index from 0, which the deletes and
    /// updates in the tests rely on. The index is also the x position.
    /// </summary>
    private static Task Create(StoreUnderTest store, string cloudAnchor, double meters, int objects) =>
        store.Store.CreateAsync(
            NewPlace.From(ObjectBlockTests.Place(
                Enumerable.Range(0, objects).Select(i => ObjectBlockTests.Item($"{cloudAnchor}-o{i}", x: i)), cloudAnchor, Places.NorthOf(Lat, meters), Lon)),
            CancellationToken.None);

    private static StoredObject Stored(SceneObject item) => new(item._id, ReplyJson.Object(item));

    private static NearQuery Query(long maxReplyBytes = long.MaxValue) => new(Lat, Lon, 500, 100, maxReplyBytes);

    /// <summary>
    /// Measures the raw text of a place as it stands in the reply, without the array's brackets or
    /// the commas between places. Callers add those: two places need both sizes plus 3.
    /// </summary>
    private static Dictionary<string, long> Sizes(string reply)
    {
        using var document = JsonDocument.Parse(reply);
        return document.RootElement.EnumerateArray().ToDictionary(
            p => p.GetProperty("cloudanchor").GetString()!, p => (long)Encoding.UTF8.GetByteCount(p.GetRawText()));
    }
}

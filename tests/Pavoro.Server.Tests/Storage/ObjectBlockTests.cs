using System.Text.Json;
using Pavoro.Contracts;
using Pavoro.Server.Storage;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Storage;

/// <summary>
/// A place's objects are stored in blocks; whatever adds, updates and deletes do to them, every reply is exactly what the
/// records' serializer writes for the place as it is.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ObjectBlockTests(PostgresFixture postgres)
{
    private const string CloudAnchor = "ua-blocks";
    private const float Latitude = 45.5f;
    private const float Longitude = 9.25f;

    public static TheoryData<StoreKind> Stores => [StoreKind.Sqlite, StoreKind.Postgres];

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_place_of_many_blocks_answers_as_its_records_through_adds_updates_and_deletes(StoreKind kind)
    {
        await using var store = await StoreUnderTest.OpenAsync(kind, postgres);
        var objects = Enumerable.Range(0, 100).Select(i => Item($"o{i}")).ToList();
        Assert.True(ReplyJson.Object(objects[0]).Length * objects.Count > 5 * ObjectBlock.FillBytes, "the place spans several blocks");
        Assert.True(await store.Store.CreateAsync(NewPlace.From(Place(objects)), CancellationToken.None));
        await AssertAnswersAsync(store, objects, null);

        // One more fills the last block, many more open new ones.
        objects.Add(Item("a0"));
        await AssertAnswersAsync(store, objects, await store.EditAsync(CloudAnchor, Append(Item("a0"))));
        var many = Enumerable.Range(1, 25).Select(i => Item($"a{i}")).ToArray();
        objects.AddRange(many);
        await AssertAnswersAsync(store, objects, await store.EditAsync(CloudAnchor, Append(many)));

        // Objects of the first, a middle and the last block change in place.
        // One of them carries text that looks like JSON keys, which must stay text when its block is read back.
        var tricky = Item("o1", "#FFFFFF", 2f);
        tricky.author = "\"_id\":\"o2\",} ünïcødé";
        SceneObject[] changed = [Item("o0", "#00FF00FF", 7f), tricky, Item("o55", "#0000FFFF", -3f), Item("a25", "#123456", 0.5f)];
        foreach (var item in changed)
        {
            objects[objects.FindIndex(o => o._id == item._id)] = item;
        }

        await AssertAnswersAsync(store, objects, await store.EditAsync(CloudAnchor, ObjectChange.Update([.. changed.Select(Stored)])));

        // The first 45 go: the first block and at least one whole block after it empty out.
        var gone = objects.Take(45).Select(o => o._id).ToArray();
        objects.RemoveRange(0, 45);
        await AssertAnswersAsync(store, objects, await store.EditAsync(CloudAnchor, ObjectChange.Delete(gone)));

        objects.Add(Item("b0"));
        await AssertAnswersAsync(store, objects, await store.EditAsync(CloudAnchor, Append(Item("b0"))));
        objects[0] = Item(objects[0]._id, "#FFFFFF", 1f);
        await AssertAnswersAsync(store, objects, await store.EditAsync(CloudAnchor, ObjectChange.Update([Stored(objects[0])])));

        // Emptied entirely, then filled again.
        var all = objects.Select(o => o._id).ToArray();
        objects.Clear();
        await AssertAnswersAsync(store, objects, await store.EditAsync(CloudAnchor, ObjectChange.Delete(all)));
        objects.Add(Item("c0"));
        objects.Add(Item("c1"));
        await AssertAnswersAsync(store, objects, await store.EditAsync(CloudAnchor, Append(Item("c0"), Item("c1"))));

        // The same after the store is opened again, as after a restart.
        await store.OpenAsync();
        await AssertAnswersAsync(store, objects, null);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_place_made_without_objects_takes_them_later(StoreKind kind)
    {
        await using var store = await StoreUnderTest.OpenAsync(kind, postgres);
        Assert.True(await store.Store.CreateAsync(NewPlace.From(Place([])), CancellationToken.None));
        await AssertAnswersAsync(store, [], null);

        List<SceneObject> objects = [.. Enumerable.Range(0, 20).Select(i => Item($"n{i}"))];
        await AssertAnswersAsync(store, objects, await store.EditAsync(CloudAnchor, Append([.. objects])));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task An_unknown_object_or_a_full_place_changes_nothing(StoreKind kind)
    {
        await using var store = await StoreUnderTest.OpenAsync(kind, postgres);
        List<SceneObject> objects = [.. Enumerable.Range(0, 20).Select(i => Item($"o{i}"))];
        Assert.True(await store.Store.CreateAsync(NewPlace.From(Place(objects)), CancellationToken.None));

        var update = await store.EditAsync(CloudAnchor, ObjectChange.Update([Stored(Item("o3", "#000000", 2f)), Stored(Item("missing"))]));
        var delete = await store.EditAsync(CloudAnchor, ObjectChange.Delete(["o19", "missing"]));
        var full = await store.EditAsync(CloudAnchor, Append(Item("x0"), Item("x1")), maxObjectsPerPlace: 21);

        Assert.Equal((EditStatus.ObjectNotFound, "missing", ""), (update.Outcome.Status, update.Outcome.UnknownObjectId, update.Reply));
        Assert.Equal((EditStatus.ObjectNotFound, "missing", ""), (delete.Outcome.Status, delete.Outcome.UnknownObjectId, delete.Reply));
        Assert.Equal((EditStatus.PlaceFull, 20, ""), (full.Outcome.Status, full.Outcome.StoredObjects, full.Reply));
        Assert.Equal((EditStatus.PlaceNotFound, ""), ((await store.EditAsync("ua-none", Append(Item("y")))).Outcome.Status, ""));
        await AssertAnswersAsync(store, objects, null);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Among_more_places_than_a_reply_holds_the_nearest_come_whole(StoreKind kind)
    {
        await using var store = await StoreUnderTest.OpenAsync(kind, postgres);
        // The nearest is large, the second small; 25 more a little farther make the box crowded for a limit of 2.
        var large = Place(Enumerable.Range(0, 100).Select(i => Item($"l{i}")), "ua-large", Places.NorthOf(Latitude, 10), Longitude);
        var small = Place([Item("s0")], "ua-small", Places.NorthOf(Latitude, 20), Longitude);
        foreach (var place in Enumerable.Range(0, 25).Select(i => Place([Item($"f{i}")], $"ua-far-{i}", Places.NorthOf(Latitude, 30 + i), Longitude)).Append(small).Append(large))
        {
            Assert.True(await store.Store.CreateAsync(NewPlace.From(place), CancellationToken.None));
        }

        Assert.Equal(JsonSerializer.Serialize([large, small], BackendJsonContext.Default.AnchorArray), await store.NearAsync(Latitude, Longitude, limit: 2));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_reader_never_sees_half_of_a_change_to_several_blocks(StoreKind kind)
    {
        await using var store = await StoreUnderTest.OpenAsync(kind, postgres);
        var objects = Enumerable.Range(0, 100).Select(i => Item($"o{i}")).ToList();
        Assert.True(await store.Store.CreateAsync(NewPlace.From(Place(objects)), CancellationToken.None));
        using var done = new CancellationTokenSource();

        // Each change gives the first object and the last, blocks apart, the same new colour.
        var writer = Task.Run(async () =>
        {
            try
            {
                for (var i = 0; i < 300; i++)
                {
                    var color = $"#{i:X6}";
                    var change = ObjectChange.Update([Stored(Item("o0", color)), Stored(Item("o99", color))]);
                    Assert.Equal(EditStatus.Done, (await store.EditAsync(CloudAnchor, change)).Outcome.Status);
                }
            }
            finally
            {
                await done.CancelAsync();
            }
        });
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            var reads = 0;
            for (; !done.IsCancellationRequested || reads == 0; reads++)
            {
                var place = Assert.Single(JsonSerializer.Deserialize(await store.NearAsync(Latitude, Longitude), BackendJsonContext.Default.AnchorArray)!);
                Assert.Equal(place.objects![0].color, place.objects[^1].color);
            }

            return reads;
        })).ToArray();

        await writer;
        Assert.All(await Task.WhenAll(readers), reads => Assert.True(reads > 0));
    }

    internal static Anchor Place(IEnumerable<SceneObject> objects, string cloudAnchor = CloudAnchor, float latitude = Latitude, float longitude = Longitude) => new()
    {
        _id = "p-" + cloudAnchor,
        cloudanchor = cloudAnchor,
        location = new Pavoro.Contracts.Location { type = "Point", coordinates = [latitude, longitude] },
        objects = [.. objects],
        author = "Anonymous",
        date = "2026-12-22T12:00:00.000Z",
        altitude = 120.5f,
        horizontalaccuracy = 3.25f,
        verticalaccuracy = 8f,
    };

    internal static SceneObject Item(string id, string color = "#FF7F00FF", float x = 1.25f) => new()
    {
        prefabid = "7d3c2f0e-4b1a-4c55-9e61-0f2a8b9c1d23",
        position = [x, 0f, -2.5f],
        rotation = [0f, 0.7071068f, 0f, 0.7071068f],
        scale = [1f, 1.5f, 1f],
        color = color,
        author = "Anonymous",
        date = "2026-12-22T12:00:00.000Z",
        _id = id,
    };

    internal static string Json(Anchor place) => JsonSerializer.Serialize(place, BackendJsonContext.Default.Anchor);

    private static StoredObject Stored(SceneObject item) => new(item._id, ReplyJson.Object(item));

    private static ObjectChange Append(params SceneObject[] items) => ObjectChange.Append([.. items.Select(Stored)]);

    // The edit's own reply (when there was an edit) and the near reply, both byte for byte.
    private static async Task AssertAnswersAsync(StoreUnderTest store, List<SceneObject> objects, (EditOutcome Outcome, string Reply)? edit)
    {
        var expected = Json(Place(objects));
        if (edit is { } done)
        {
            Assert.Equal((EditStatus.Done, objects.Count), (done.Outcome.Status, done.Outcome.StoredObjects));
            Assert.Equal(expected, done.Reply);
        }

        Assert.Equal($"[{expected}]", await store.NearAsync(Latitude, Longitude));
    }
}

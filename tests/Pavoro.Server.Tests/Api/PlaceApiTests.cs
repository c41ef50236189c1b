/*
 * Drives the HTTP interface from posting a place through adding, updating and deleting its objects
 * to finding it near a point, once for each store. The tests compare the direct reply with what
 * was sent, then mostly ask the near query again to see that the stored state agrees with that
 * reply. Refusals go through PostAsync, which hands back the raw response, while PostPlaceAsync
 * and ChangeAsync give the parsed place. CanonicalAsync adds a stricter check on the reply text
 * itself. Json and AssertUtcDate are shared helpers, and Json also serves the limit tests.
 */
using System.Globalization;
using System.Net;
using Pavoro.Contracts;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Api;

[Collection(ServerCollection.Name)]
public sealed class PlaceApiTests(PostgresFixture postgres)
{
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_posted_place_comes_back_stored_and_is_found_near_its_point(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        var post = Places.Post("ua-home_1", 48.1f, 11.5f, objects: 2);

        var stored = await server.PostPlaceAsync(post);

        Assert.Equal("ua-home_1", stored.cloudanchor);
        Assert.Equal("Point", stored.location!.type);
        Assert.Equal([48.1f, 11.5f], stored.location.coordinates);
        // The values beyond name and point come from Places.Post, so a change of its defaults has
        // to be repeated here.
        Assert.Equal(("Anonymous", 512.5f, 3.5f, 7.25f), (stored.author, stored.altitude, stored.horizontalaccuracy, stored.verticalaccuracy));
        AssertUtcDate(stored.date);
        Assert.NotEmpty(stored._id);
        Assert.Equal(2, stored.objects!.Length);
        // Empty ids are dropped before counting, so the two objects need ids that are both filled
        // and different.
        Assert.Equal(2, stored.objects.Select(o => o._id).Where(id => id.Length > 0).Distinct().Count());
        for (var i = 0; i < 2; i++)
        {
            // Compares by index, which also demands that the objects come back in the order they
            // were sent.
            var (sent, got) = (post.objects![i], stored.objects[i]);
            Assert.Equal((sent.prefabid, sent.color, sent.author), (got.prefabid, got.color, got.author));
            Assert.Equal(sent.position, got.position);
            Assert.Equal(sent.rotation, got.rotation);
            Assert.Equal(sent.scale, got.scale);
            AssertUtcDate(got.date);
        }

        // The query uses the double 48.1 while the place was posted as 48.1f. The two differ by
        // less than a metre on the ground, so the place is found, though not at distance zero.
        var near = Assert.Single(await server.NearAsync(48.1, 11.5));
        Assert.Equal(stored._id, near._id);
        Assert.Equal([48.1f, 11.5f], near.location!.coordinates);
        // The ids must match in order, so the near query may not reshuffle the objects of a place.
        Assert.Equal(stored.objects.Select(o => o._id), near.objects!.Select(o => o._id));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_second_place_with_the_same_cloud_anchor_is_refused_with_409(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        var first = await server.PostPlaceAsync(Places.Post("ua-twice", 10f, 20f));

        // The second post uses a point over 100 km away, so the two near queries below can tell
        // the places apart.
        var again = await server.PostAsync(string.Empty, Json(Places.Post("ua-twice", 11f, 21f)));

        await Problem.AssertAsync(again, HttpStatusCode.Conflict, "cloudanchor");
        var near = Assert.Single(await server.NearAsync(10, 20));
        Assert.Equal(first._id, near._id);
        // The refused place must leave nothing behind at its own point.
        Assert.Empty(await server.NearAsync(11, 21));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Add_update_and_delete_change_only_the_listed_objects_in_stored_order(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        var place = await server.PostPlaceAsync(Places.Post("ua-edit", 1f, 2f, objects: 1));

        // New objects go after the existing cube, in the order of the request.
        var added = (await server.ChangeAsync("add", "ua-edit", Places.Additions(Places.Object("sphere"), Places.Object("cone")))).objects!;
        Assert.Equal(["cube", "sphere", "cone"], added.Select(o => o.prefabid));
        Assert.Equal(3, added.Select(o => o._id).Distinct().Count());
        // An add must not renumber what was already there.
        Assert.Equal(place.objects![0]._id, added[0]._id);

        // This edits the object inside the added array. The later comparisons still work because
        // they use only its id and the untouched first object.
        var sphere = added[1];
        sphere.color = "#00ff00";
        sphere.position = [9f, 8f, 7f];
        var updated = (await server.ChangeAsync("update", "ua-edit", Places.Entries(sphere))).objects!;
        // An updated object keeps its id and its position in the list.
        Assert.Equal(added.Select(o => o._id), updated.Select(o => o._id));
        Assert.Equal(("#00ff00", 9f), (updated[1].color, updated[1].position[0]));
        Assert.Equal(added[0].color, updated[0].color);
        AssertUtcDate(updated[1].date);

        // The entry carries nothing but the _id, so a delete must get by without the other fields.
        var deleted = (await server.ChangeAsync("delete", "ua-edit", Places.Entries(new SceneObject { _id = added[0]._id }))).objects!;
        Assert.Equal(["sphere", "cone"], deleted.Select(o => o.prefabid));
        // The cone moves from index 2 to index 1 as the gap closes, with its id unchanged.
        Assert.Equal(updated[2]._id, deleted[1]._id);

        var near = Assert.Single(await server.NearAsync(1, 2));
        // Reads the place again with a separate request, so the three changes must have been
        // stored and not just echoed.
        Assert.Equal(deleted.Select(o => (o._id, o.color)), near.objects!.Select(o => (o._id, o.color)));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_place_posted_without_objects_is_stored_with_none(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);

        // Raw JSON is used so that objects, author and altitude are truly absent from the request.
        // Both coordinates are exact as floats, so they can be compared without rounding.
        var stored = await server.PostPlaceAsync("""{"cloudanchor":"ua-empty","coordinates":[-33.5,151.25]}""");

        // Missing fields come back as an empty string and 0, and missing objects as an empty
        // array.
        Assert.Equal((string.Empty, 0f), (stored.author, stored.altitude));
        Assert.Empty(stored.objects!);
        var near = Assert.Single(await server.NearAsync(-33.5, 151.25));
        Assert.Equal([-33.5f, 151.25f], near.location!.coordinates);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Health_answers_ok(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);

        // The path is resolved against the root of the server, beside the anchor routes.
        var response = await server.Client.GetAsync(new Uri(server.Root, "health"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("ok", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Every_reply_is_exactly_what_the_records_serializer_writes(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        var place = await CanonicalAsync<Anchor>(await server.PostAsync(string.Empty, Json(Places.Post("ua-form", 12.5f, -7.25f, objects: 2))), BackendJsonContext.Default.Anchor);
        var added = await CanonicalAsync<Anchor>(await server.PostAsync("add/ua-form", Places.Additions(Places.Object("cone"))), BackendJsonContext.Default.Anchor);
        // Index 2 is the cone, behind the two cubes of the post. Once the first cube is deleted it
        // stands at index 1, where the last check looks for its colour.
        var changed = added.objects![2];
        changed.color = "#010203";
        await CanonicalAsync<Anchor>(await server.PostAsync("update/ua-form", Places.Entries(changed)), BackendJsonContext.Default.Anchor);
        await CanonicalAsync<Anchor>(await server.PostAsync("delete/ua-form", Places.Entries(new SceneObject { _id = place.objects![0]._id })), BackendJsonContext.Default.Anchor);

        // Uses the client directly because the check needs the raw response text, which a parsed
        // result no longer has.
        var near = await CanonicalAsync<Anchor[]>(await server.Client.GetAsync(ServerUnderTest.NearPath(12.5, -7.25)), BackendJsonContext.Default.AnchorArray);

        Assert.Equal(["cube", "cone"], Assert.Single(near).objects!.Select(o => o.prefabid));
        Assert.Equal("#010203", near[0].objects![1].color);
    }

    internal static string Json(AnchorPost post) => System.Text.Json.JsonSerializer.Serialize(post, BackendJsonContext.Default.AnchorPost);

    // Reads the reply and checks that writing it again gives the very same bytes, as a JSON answer.
    private static async Task<T> CanonicalAsync<T>(HttpResponseMessage response, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        var text = await response.Content.ReadAsStringAsync();
        // The body is read first so that it can serve as the failure message when the status is
        // not 200.
        Assert.True(response.StatusCode == HttpStatusCode.OK, text);
        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        var value = System.Text.Json.JsonSerializer.Deserialize(text, type)!;
        // A reply that means the same but has an extra space or another property order fails here.
        Assert.Equal(text, System.Text.Json.JsonSerializer.Serialize(value, type));
        return value;
    }

    internal static void AssertUtcDate(string text)
    {
        Assert.EndsWith("Z", text, StringComparison.Ordinal);
        // RoundtripKind keeps a time ending in Z as UTC. Without it Parse would convert to local
        // time and the Kind check would fail.
        var parsed = DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, parsed.Kind);
        // The lower bound catches an unset date, which would be in year 1.
        Assert.True(parsed.Year >= 2020, $"Implausible date {text}");
    }
}

/*
 * Exercises the ETag of the near query and its If-None-Match handling against a running server,
 * once for each store. A test starts its own server, posts places, then reads the current tag and
 * body at the fixed point Lat/Lon through TagAsync and BodyAsync. The conditional tests turn a
 * template such as {strong} into a header value with Form and pass it as the third argument of
 * NearResponseAsync. Tags are compared as whole strings, W/ included, so a switch from weak to
 * strong would be noticed as well.
 */
using System.Net;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Api;

[Collection(ServerCollection.Name)]
public sealed class NearTagTests(PostgresFixture postgres)
{
    /// <summary>
    /// As floats these convert to double in sums such as Lat + 1e-5, so an offset of about a metre
    /// is not rounded away before the request is made.
    /// </summary>
    private const float Lat = 48.137f, Lon = 11.575f;

    public static TheoryData<StoreKind> Stores => [StoreKind.Sqlite, StoreKind.Postgres];

    /// <summary>
    /// If-None-Match forms that name the current reply: {tag} is its ETag as sent (weak), {strong} the same without W/
    /// (a GET compares weakly), {bare} the hash alone.
    /// </summary>
    public static TheoryData<StoreKind, string> Matching => Cross("{tag}", "{strong}", "\"other\", {tag}", "W/\"other\",{strong}", "*");

    /// <summary>Forms that do not: another tag, the tag of the reply before a change, and headers that do not parse.</summary>
    public static TheoryData<StoreKind, string> NotMatching => Cross("\"other\"", "{stale}", "{stalestrong}", "{bare}", "\"{bare}", "{tag} junk", "\"\"");

    /// <summary>
    /// The places lie 20, 150 and 300 m north, at least 130 m apart, so moving the asking point by
    /// a metre or two cannot change their order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_same_reply_has_the_same_tag_wherever_the_fix_falls(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        foreach (var (id, meters) in new[] { ("ua-20", 20.0), ("ua-150", 150.0), ("ua-300", 300.0) })
        {
            await server.PostPlaceAsync(Places.Post(id, Places.NorthOf(Lat, meters), Lon));
        }

        // GPS noise of a metre or two around the phone: the same places in the same order.
        var tags = new List<string>();
        // One 1e-5 degree of latitude is about 1.1 m. The largest offset here, 2e-5 degrees of
        // longitude, is about 1.5 m at this latitude.
        foreach (var (dLat, dLon) in new[] { (0.0, 0.0), (1e-5, -1e-5), (-1.3e-5, 0.7e-5), (0.4e-5, 2e-5) })
        {
            using var response = await server.NearResponseAsync(Lat + dLat, Lon + dLon);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            tags.Add(Tag(response));
        }

        // Distinct leaves a single entry only if all four tags are equal.
        Assert.Single(tags.Distinct());
        // The form is fixed too: weak, with 32 lower-case hex digits in the quotes.
        Assert.Matches("^W/\"[0-9a-f]{32}\"$", tags[0]);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_same_places_in_another_order_keep_their_tag(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        await server.PostPlaceAsync(Places.Post("ua-north", Places.NorthOf(Lat, 100), Lon));
        await server.PostPlaceAsync(Places.Post("ua-south", Places.NorthOf(Lat, -100), Lon));

        // From 2 m north the places are 98 m and 102 m away, and from 2 m south it is the other
        // way round, so the nearest place changes.
        using var fromNorth = await server.NearResponseAsync(Places.NorthOf(Lat, 2), Lon);
        using var fromSouth = await server.NearResponseAsync(Places.NorthOf(Lat, -2), Lon);

        // Different bodies prove that the order really changed. Without this check equal tags
        // would show nothing.
        Assert.NotEqual(await fromNorth.Content.ReadAsStringAsync(), await fromSouth.Content.ReadAsStringAsync());
        Assert.Equal(Tag(fromNorth), Tag(fromSouth));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Every_change_of_the_reply_gives_a_new_tag(StoreKind kind)
    {
        // With room for two places, ua-c at 50 m joins ua-a at 0 m and drops ua-b at 100 m from
        // the reply.
        await using var server = await ServerUnderTest.StartAsync(kind, postgres, s => s.Near.Limit = 2);
        var place = await server.PostPlaceAsync(Places.Post("ua-a", Lat, Lon, objects: 2));
        // Tag and body come from two separate requests. They belong together because nothing
        // changes the data between them.
        var tags = new List<(string Step, string Tag, string Body)> { ("created", await TagAsync(server), await BodyAsync(server)) };

        // Awaits the change before it reads, so each entry describes the state after its step.
        async Task Step(string name, Func<Task> change)
        {
            await change();
            tags.Add((name, await TagAsync(server), await BodyAsync(server)));
        }

        await Step("add", () => server.ChangeAsync("add", "ua-a", Places.Additions(Places.Object("sphere"))));
        // This object carries the _id given at creation, which the update and the delete below
        // both use to name the same stored object.
        var stored = place.objects![0];
        stored.color = "#0000FFFF";
        await Step("update", () => server.ChangeAsync("update", "ua-a", Places.Entries(stored)));
        await Step("delete", () => server.ChangeAsync("delete", "ua-a", Places.Entries(stored)));
        await Step("new place", () => server.PostPlaceAsync(Places.Post("ua-b", Places.NorthOf(Lat, 100), Lon)));
        // A nearer place pushes the farthest one past the limit.
        await Step("past the limit", () => server.PostPlaceAsync(Places.Post("ua-c", Places.NorthOf(Lat, 50), Lon)));

        // All six tags are compared with one another, not just neighbours, so a step that fell
        // back to an earlier tag would fail.
        Assert.Equal(tags.Count, tags.Select(t => t.Tag).Distinct().Count());
        // Shows that each step did alter the reply, which is what entitles it to a new tag.
        Assert.Equal(tags.Count, tags.Select(t => t.Body).Distinct().Count());
        // Asking again without a change gives the last tag again.
        Assert.Equal(tags[^1].Tag, await TagAsync(server));
    }

    [Theory]
    [MemberData(nameof(Matching))]
    public async Task A_request_naming_the_reply_it_would_get_is_answered_304_without_a_body(StoreKind kind, string form)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        await server.PostPlaceAsync(Places.Post("ua-a", Places.NorthOf(Lat, 40), Lon));
        var tag = await TagAsync(server);

        // The tag was read at Lat/Lon but is sent from a point about a metre away, so it must hold
        // for the moved phone too. No form in Matching contains a stale placeholder, hence the
        // unused value.
        using var response = await server.NearResponseAsync(Lat + 1e-5, Lon - 1e-5, Form(form, tag, stale: "\"unused\""));

        Assert.Equal(HttpStatusCode.NotModified, response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        // The 304 has to repeat the tag, not just leave out the body.
        Assert.Equal(tag, Tag(response));
    }

    [Theory]
    [MemberData(nameof(NotMatching))]
    public async Task A_request_naming_another_reply_or_no_tag_it_understands_gets_the_full_reply(StoreKind kind, string form)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        var place = await server.PostPlaceAsync(Places.Post("ua-a", Places.NorthOf(Lat, 40), Lon));
        // Must be read before the add below, since afterwards the server no longer gives out this
        // tag.
        var stale = await TagAsync(server);
        await server.ChangeAsync("add", place.cloudanchor, Places.Additions(Places.Object("sphere")));
        var tag = await TagAsync(server);
        var full = await BodyAsync(server);

        using var response = await server.NearResponseAsync(Lat, Lon, Form(form, tag, stale));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The body has to equal the one of an unconditional request, so an unusable header changes
        // nothing in the answer.
        Assert.Equal(full, await response.Content.ReadAsStringAsync());
        Assert.Equal(tag, Tag(response));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task An_empty_reply_has_a_tag_too(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        // No place was posted, so this is the tag of an empty list, and sending it back must give
        // 304 like any other.
        var tag = await TagAsync(server);

        using var response = await server.NearResponseAsync(Lat, Lon, tag);

        Assert.Equal(HttpStatusCode.NotModified, response.StatusCode);
    }

    /// <summary>
    /// Pairs each form with both stores: five matching forms make 10 cases, seven others make 14.
    /// </summary>
    private static TheoryData<StoreKind, string> Cross(params string[] forms)
    {
        var data = new TheoryData<StoreKind, string>();
        foreach (var kind in new[] { StoreKind.Sqlite, StoreKind.Postgres })
        {
            foreach (var form in forms)
            {
                data.Add(kind, form);
            }
        }

        return data;
    }

    /// <summary>
    /// With the tag W/"ab", {tag} becomes W/"ab", {strong} becomes "ab" and {bare} becomes ab. The
    /// closing brace is part of each name, so replacing {stale} cannot damage {stalestrong}, and
    /// the order of the calls is free.
    /// </summary>
    private static string Form(string form, string tag, string stale) => form
        .Replace("{tag}", tag, StringComparison.Ordinal)
        .Replace("{strong}", Strong(tag), StringComparison.Ordinal)
        .Replace("{stalestrong}", Strong(stale), StringComparison.Ordinal)
        .Replace("{stale}", stale, StringComparison.Ordinal)
        .Replace("{bare}", Strong(tag).Trim('"'), StringComparison.Ordinal);

    private static string Strong(string tag) => tag.StartsWith("W/", StringComparison.Ordinal) ? tag[2..] : tag;

    /// <summary>
    /// ToString keeps the W/ of a weak tag. A missing header ends the test with a message instead
    /// of passing null on.
    /// </summary>
    private static string Tag(HttpResponseMessage response) => response.Headers.ETag?.ToString() ?? throw new Xunit.Sdk.XunitException("The reply has no ETag.");

    /// <summary>
    /// Sends no If-None-Match, so anything but 200 is a failure here.
    /// </summary>
    private static async Task<string> TagAsync(ServerUnderTest server)
    {
        using var response = await server.NearResponseAsync(Lat, Lon);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return Tag(response);
    }

    private static async Task<string> BodyAsync(ServerUnderTest server)
    {
        using var response = await server.NearResponseAsync(Lat, Lon);
        return await response.Content.ReadAsStringAsync();
    }
}

using System.Net;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Api;

[Collection(ServerCollection.Name)]
public sealed class NearTests(PostgresFixture postgres)
{
    public static TheoryData<StoreKind> Stores => [StoreKind.Sqlite, StoreKind.Postgres];

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Places_within_the_radius_come_nearest_first_and_farther_ones_not_at_all(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        const float lat = 48.137f, lon = 11.575f;
        foreach (var (id, meters) in new[] { ("ua-300", 300.0), ("ua-20", 20.0), ("ua-480", 480.0), ("ua-520", 520.0), ("ua-5000", 5000.0), ("ua-0", 0.0) })
        {
            await server.PostPlaceAsync(Places.Post(id, Places.NorthOf(lat, meters), lon));
        }

        var near = await server.NearAsync(lat, lon);

        Assert.Equal(["ua-0", "ua-20", "ua-300", "ua-480"], near.Select(a => a.cloudanchor));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_reply_holds_at_most_the_limit_of_the_nearest_places(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres, s => s.Near.Limit = 3);
        for (var i = 5; i >= 1; i--)
        {
            await server.PostPlaceAsync(Places.Post($"ua-{i}", Places.NorthOf(0f, i * 50), 0f));
        }

        var near = await server.NearAsync(0, 0);

        Assert.Equal(["ua-1", "ua-2", "ua-3"], near.Select(a => a.cloudanchor));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_radius_is_a_setting(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres, s => s.Near.RadiusMeters = 2_000);
        await server.PostPlaceAsync(Places.Post("ua-far", Places.NorthOf(30f, 1_500), 30f));

        Assert.Single(await server.NearAsync(30, 30));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_first_value_of_the_path_is_the_latitude(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        await server.PostPlaceAsync(Places.Post("ua-lat-first", 10f, 20f));

        Assert.Single(await server.NearAsync(10, 20));
        Assert.Empty(await server.NearAsync(20, 10));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Places_across_the_180th_meridian_and_at_a_pole_are_found(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        await server.PostPlaceAsync(Places.Post("ua-east", 0f, 179.999f));
        await server.PostPlaceAsync(Places.Post("ua-pole", 90f, 0f));
        await server.PostPlaceAsync(Places.Post("ua-near-pole", Places.NorthOf(89.998f, 0), 120f));

        // 0.002 degrees of longitude on the equator is about 222 m.
        Assert.Equal("ua-east", Assert.Single(await server.NearAsync(0, -179.999)).cloudanchor);
        Assert.Equal(["ua-pole", "ua-near-pole"], (await server.NearAsync(89.999, -60)).Select(a => a.cloudanchor));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Places_at_the_same_distance_come_in_the_order_they_were_stored(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres, s => s.Near.Limit = 2);
        // East and west of the query point by the same angle are exactly as far; the east one is stored first.
        await server.PostPlaceAsync(Places.Post("ua-east", 20f, 30.001f));
        await server.PostPlaceAsync(Places.Post("ua-west", 20f, 29.999f));
        await server.PostPlaceAsync(Places.Post("ua-here", 20f, 30f));

        Assert.Equal(["ua-here", "ua-east"], (await server.NearAsync(20, 30)).Select(a => a.cloudanchor));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Hundreds_of_places_on_one_spot_are_all_kept_and_found_in_stored_order(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres, s => s.Near.Limit = 1_000);
        var names = Enumerable.Range(0, 300).Select(i => $"ua-spot-{i}").ToArray();
        foreach (var name in names)
        {
            await server.PostPlaceAsync(Places.Post(name, -41.25f, 174.75f, objects: 0));
        }

        // One more beside them, stored after them all.
        await server.PostPlaceAsync(Places.Post("ua-beside", -41.25f, 174.75001f, objects: 0));

        Assert.Equal(names.Append("ua-beside"), (await server.NearAsync(-41.25, 174.75)).Select(a => a.cloudanchor));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Nothing_stored_answers_an_empty_array(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);

        var response = await server.Client.GetAsync(ServerUnderTest.NearPath(-12.5, 130.25));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("[]", await response.Content.ReadAsStringAsync());
    }
}

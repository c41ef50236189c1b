/*
 * Lowers the limit to 5 through the settings callback, so that a handful of objects is enough to
 * reach it on either store. Each refusal is checked from two sides: the problem reply must name
 * the setting, and a near query afterwards must show the store unchanged. The default value is
 * read from a bare settings object, with no server.
 */
using System.Net;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Api;

/// <summary>A place holds at most Limits:MaxObjectsPerPlace objects; a request past it is refused whole.</summary>
[Collection(ServerCollection.Name)]
public sealed class PlaceLimitTests(PostgresFixture postgres)
{
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task An_add_past_the_limit_is_refused_naming_it_and_changes_nothing(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres, s => s.Limits.MaxObjectsPerPlace = 5);
        await server.PostPlaceAsync(Places.Post("ua-full", 6f, 7f, objects: 3));
        // Three objects plus two make exactly 5 and are accepted, so the limit is inclusive and
        // the next single object is the first one too many.
        Assert.Equal(5, (await server.ChangeAsync("add", "ua-full", Places.Additions(Places.Object("fourth"), Places.Object("fifth")))).objects!.Length);

        var refused = await server.PostAsync("add/ua-full", Places.Additions(Places.Object("sixth")));

        // The answer is 409 because the refusal depends on what the place already holds; the same
        // one-object request would fit a place with room.
        var text = await Problem.AssertAsync(refused, HttpStatusCode.Conflict, "objects");
        Assert.Contains("Limits:MaxObjectsPerPlace", text, StringComparison.Ordinal);
        Assert.Contains("at most 5 objects", text, StringComparison.Ordinal);
        var place = Assert.Single(await server.NearAsync(6, 7));
        Assert.Equal(["cube", "cube", "cube", "fourth", "fifth"], place.objects!.Select(o => o.prefabid));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_new_place_past_the_limit_is_refused_naming_it_and_not_stored(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres, s => s.Limits.MaxObjectsPerPlace = 5);

        var refused = await server.PostAsync(string.Empty, PlaceApiTests.Json(Places.Post("ua-big", 6f, 7f, objects: 6)));

        // Here the request alone exceeds the limit, 6 against 5, whatever is stored, so the answer
        // is 413 and not 409.
        var text = await Problem.AssertAsync(refused, HttpStatusCode.RequestEntityTooLarge, "objects");
        Assert.Contains("Limits:MaxObjectsPerPlace", text, StringComparison.Ordinal);
        Assert.Empty(await server.NearAsync(6, 7));
    }

    [Fact]
    public void By_default_a_place_holds_at_most_ten_thousand_objects() =>
        Assert.Equal(10_000, new Server.Settings.ServerSettings().Limits.MaxObjectsPerPlace);
}

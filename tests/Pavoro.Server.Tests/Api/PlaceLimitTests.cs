/*
 * Lowers the limits on objects and bytes per place and sends requests that go just past them, once
 * for each store. A refusal must name the setting at fault, with 409 for an add to a stored place
 * and 413 for a new place that is too big. A near query afterwards proves that the refused request
 * stored nothing, not even a part.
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
        // Three objects and two more make exactly 5, which is still allowed. Only the sixth is too
        // many.
        Assert.Equal(5, (await server.ChangeAsync("add", "ua-full", Places.Additions(Places.Object("fourth"), Places.Object("fifth")))).objects!.Length);

        // PostAsync gives the raw response, needed here because a refusal is expected.
        var refused = await server.PostAsync("add/ua-full", Places.Additions(Places.Object("sixth")));

        var text = await Problem.AssertAsync(refused, HttpStatusCode.Conflict, "objects");
        Assert.Contains("Limits:MaxObjectsPerPlace", text, StringComparison.Ordinal);
        Assert.Contains("at most 5 objects", text, StringComparison.Ordinal);
        var place = Assert.Single(await server.NearAsync(6, 7));
        // Both the count and the order must be as they were before the refused add.
        Assert.Equal(["cube", "cube", "cube", "fourth", "fifth"], place.objects!.Select(o => o.prefabid));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite, "Limits:MaxObjectsPerPlace", 6)]
    [InlineData(StoreKind.Postgres, "Limits:MaxObjectsPerPlace", 6)]
    [InlineData(StoreKind.Sqlite, "Limits:MaxPlaceBytes", 12)]
    [InlineData(StoreKind.Postgres, "Limits:MaxPlaceBytes", 12)]
    public async Task A_new_place_past_the_limit_is_refused_naming_it_and_not_stored(StoreKind kind, string limit, int objects)
    {
        // Just the limit under test is lowered and the other keeps its value, so the name in the
        // refusal tells which check struck. Six objects exceed 5, and twelve exceed 2,000 bytes.
        await using var server = await ServerUnderTest.StartAsync(kind, postgres, s =>
        {
            s.Limits.MaxObjectsPerPlace = limit == "Limits:MaxObjectsPerPlace" ? 5 : s.Limits.MaxObjectsPerPlace;
            s.Limits.MaxPlaceBytes = limit == "Limits:MaxPlaceBytes" ? 2_000 : s.Limits.MaxPlaceBytes;
        });

        var refused = await server.PostAsync(string.Empty, PlaceApiTests.Json(Places.Post("ua-big", 6f, 7f, objects)));

        var text = await Problem.AssertAsync(refused, HttpStatusCode.RequestEntityTooLarge, "objects");
        Assert.Contains(limit, text, StringComparison.Ordinal);
        Assert.Empty(await server.NearAsync(6, 7));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Adds_past_the_bytes_of_a_place_are_refused_whole_naming_the_limit(StoreKind kind)
    {
        // Leaves room for the first three objects and a few large ones, so some adds succeed
        // before one is refused.
        await using var server = await ServerUnderTest.StartAsync(kind, postgres, s => s.Limits.MaxPlaceBytes = 4_000);
        await server.PostPlaceAsync(Places.Post("ua-heavy", 6f, 7f, objects: 3));
        // A long author makes each object weigh at least 256 bytes, which keeps the loop below
        // short.
        var author = new string('w', 256);
        var big = Places.Object("big");
        big.author = author;

        HttpResponseMessage refused;
        var added = 0;
        // Adds pairs until one is refused. The loop leaves that response in refused, and added
        // counts accepted objects only.
        while ((refused = await server.PostAsync("add/ua-heavy", Places.Additions(big, big))).IsSuccessStatusCode)
        {
            added += 2;
        }

        var text = await Problem.AssertAsync(refused, HttpStatusCode.Conflict, "objects");
        Assert.Contains("Limits:MaxPlaceBytes", text, StringComparison.Ordinal);
        Assert.Contains("at most 4000 bytes", text, StringComparison.Ordinal);
        var place = Assert.Single(await server.NearAsync(6, 7));
        // If half of the refused pair had been stored, the place would hold one object more than
        // this.
        Assert.Equal(3 + added, place.objects!.Length);
        // At least one pair must fit, so the limit is not hit too early, and at most four may, so
        // it is not hit too late.
        Assert.InRange(added, 2, 8);
    }

    /// <summary>
    /// A new settings object without any configuration shows the default itself.
    /// </summary>
    [Fact]
    public void By_default_a_place_holds_at_most_ten_thousand_objects() =>
        Assert.Equal(10_000, new Server.Settings.ServerSettings().Limits.MaxObjectsPerPlace);
}

/*
 * Checks how long places live by moving a fake clock instead of waiting. Two tests go through a
 * server and ask the near query before and after time passes. The sweep test works on the store
 * directly with its own PlaceExpiry, counting rows in the tables to see that nothing of a deleted
 * place stays behind. The clock is handed in at the start of each test, so time moves only through
 * Advance.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Pavoro.Contracts;
using Pavoro.Server.Hosting;
using Pavoro.Server.Storage;
using Pavoro.Server.Tests.Storage;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Api;

[Collection(ServerCollection.Name)]
public sealed class PlaceLifetimeTests(PostgresFixture postgres)
{
    private const float Lat = 52.52f, Lon = 13.405f;

    /// <summary>
    /// A fixed start makes the ages independent of the day on which the tests run.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2027, 1, 3, 12, 0, 0, TimeSpan.Zero);

    public static TheoryData<StoreKind> Stores => [StoreKind.Sqlite, StoreKind.Postgres];

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_place_is_served_at_day_364_and_gone_at_day_366(StoreKind kind)
    {
        var time = new FakeTimeProvider(Start);
        await using var server = await ServerUnderTest.StartAsync(kind, postgres, time: time);
        await server.PostPlaceAsync(Places.Post("ua-old", Lat, Lon));
        time.Advance(TimeSpan.FromDays(2));
        await server.PostPlaceAsync(Places.Post("ua-young", Places.NorthOf(Lat, 30), Lon));

        // This makes day 364: ua-old is 364 days old and ua-young 362. Two days later they are 366
        // and 364, so only the first has passed its lifetime.
        time.Advance(TimeSpan.FromDays(362));
        var atDay364 = await server.NearAsync(Lat, Lon);
        time.Advance(TimeSpan.FromDays(2));
        var atDay366 = await server.NearAsync(Lat, Lon);

        // The order is by distance: ua-old lies at the asking point, ua-young 30 m north of it.
        Assert.Equal(["ua-old", "ua-young"], atDay364.Select(p => p.cloudanchor));
        Assert.Equal(["ua-young"], atDay366.Select(p => p.cloudanchor));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task With_a_lifetime_of_0_places_are_kept_for_ever(StoreKind kind)
    {
        var time = new FakeTimeProvider(Start);
        // Zero switches expiry off and does not mean that places expire at once. The 7,300 days
        // below are far past the normal lifetime.
        await using var server = await ServerUnderTest.StartAsync(kind, postgres, s => s.Places.LifetimeDays = 0, time);
        await server.PostPlaceAsync(Places.Post("ua-kept", Lat, Lon));

        time.Advance(TimeSpan.FromDays(20 * 365));

        Assert.Single(await server.NearAsync(Lat, Lon));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_sweep_deletes_places_past_their_lifetime_with_their_blocks_and_objects_in_batches(StoreKind kind)
    {
        await using var store = await StoreUnderTest.OpenAsync(kind, postgres);
        var time = new FakeTimeProvider(Start);
        // More old places than one batch takes, one of them of several blocks, and one that is still young.
        foreach (var i in Enumerable.Range(0, PlaceExpiry.BatchSize + 3))
        {
            // The first place gets 300 objects so that it has several blocks, the others one each.
            // Three places more than a batch force the sweep to go round again.
            await store.Store.CreateAsync(Place($"ua-old-{i}", StoredDate.Text(Start), objects: i == 0 ? 300 : 1), CancellationToken.None);
        }

        // Dated 300 days after the start, this place is 66 days old when the clock stands at day
        // 366.
        await store.Store.CreateAsync(Place("ua-young", StoredDate.Text(Start.AddDays(300)), objects: 2), CancellationToken.None);
        var expiry = new PlaceExpiry(store.Store, store.Settings, time, NullLogger<PlaceExpiry>.Instance);

        // At day 0 nothing is due, so the count must be 0. This shows that the second sweep acts
        // because of the age.
        var early = await expiry.SweepAsync(CancellationToken.None);
        time.Advance(TimeSpan.FromDays(366));
        var swept = await expiry.SweepAsync(CancellationToken.None);

        // The result of a sweep is the total over its batches, not the size of the last one.
        Assert.Equal((0, PlaceExpiry.BatchSize + 3), (early, swept));
        Assert.Equal("ua-young", Assert.Single(JsonSerializer.Deserialize(
            await store.NearAsync(Lat, Lon, radiusMeters: 2_000_000, limit: 1_000), BackendJsonContext.Default.AnchorArray)!).cloudanchor);
        // The two rows left are the objects of ua-young.
        Assert.Equal(2L, Convert.ToInt64(await store.ScalarAsync("SELECT count(*) FROM place_objects"), CultureInfo.InvariantCulture));
        // A place of two objects has no blocks, so any row found here would belong to a deleted
        // place.
        Assert.Equal(0L, Convert.ToInt64(await store.ScalarAsync("SELECT count(*) FROM place_blocks"), CultureInfo.InvariantCulture));
        // The cloud anchor id is free again.
        Assert.True(await store.Store.CreateAsync(Place("ua-old-0", StoredDate.Text(time.GetUtcNow()), objects: 1), CancellationToken.None));
    }

    /// <summary>
    /// The object count also serves as the distance in metres north, so the place of 300 objects
    /// lies 300 m away. Object ids start with the cloud anchor id to stay unique across places. The
    /// date is set before NewPlace.From takes the place over.
    /// </summary>
    private static NewPlace Place(string cloudAnchor, string date, int objects)
    {
        var place = ObjectBlockTests.Place(Enumerable.Range(0, objects).Select(i => ObjectBlockTests.Item($"{cloudAnchor}-o{i}", x: i)), cloudAnchor, Places.NorthOf(Lat, objects), Lon);
        place.date = date;
        return NewPlace.From(place);
    }
}

using Pavoro.Backend;
using Pavoro.Contracts;
using Pavoro.Engine.Hosting;
using Pavoro.Server.Tests.Support;
using Pavoro.TestSupport;

namespace Pavoro.Server.Tests.EndToEnd;

/// <summary>The app's own backend client against the real server.</summary>
[Collection(ServerCollection.Name)]
public sealed class AppClientTests(PostgresFixture postgres)
{
    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task The_app_posts_a_place_finds_it_near_and_adds_to_it(StoreKind kind)
    {
        await using var server = await ServerUnderTest.StartAsync(kind, postgres);
        var runner = TestScene.Runner();
        var api = runner.Scene.CreateNode("Api").AddComponent<PavoroAPI>();
        api.url = server.Client.BaseAddress!.ToString();
        runner.Step();

        var posted = await Call<Anchor>(runner, done => api.PostAnchor(new AnchorPost
        {
            cloudanchor = "ua-app-1",
            coordinates = [48.5f, -11.25f],
            objects = [new SceneObjectPost { prefabid = "cube", position = [1f, 2f, 3f], rotation = [0f, 0f, 0f, 1f], scale = [1f, 1f, 1f], color = "#FF7F00FF", author = "Anonymous" }],
            author = "Anonymous",
            altitude = 10f,
            horizontalaccuracy = 4f,
            verticalaccuracy = 6f,
        }, done));
        Assert.Equal("ua-app-1", posted.cloudanchor);

        // The resolver passes the latitude as the first value.
        var near = await Call<AnchorEntries>(runner, done => api.GetAnchorEntriesAtLocation(latitude: 48.5f, longitude: -11.2495f, done));
        var place = Assert.Single(near.anchors);
        Assert.Equal((posted._id, "ua-app-1"), (place._id, place.cloudanchor));
        Assert.Equal([48.5f, -11.25f], place.location!.coordinates);
        Assert.Equal("#FF7F00FF", Assert.Single(place.objects!).color);
        Assert.Equal(DateTimeKind.Utc, DateTime.Parse(place.date, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind).Kind);

        var added = await Call<Anchor>(runner, done => api.AddObjects(
            new SceneObjectEntriesPost { objects = [new SceneObjectPost { prefabid = "sphere", position = [0f, 0f, 0f], rotation = [0f, 0f, 0f, 1f], scale = [2f, 2f, 2f], color = "#00FF00FF", author = "Anonymous" }] },
            "ua-app-1", done));
        Assert.Equal(["cube", "sphere"], added.objects!.Select(o => o.prefabid));

        var refused = await Failure<Anchor>(runner, done => api.AddObjects(new SceneObjectEntriesPost(), "ua-unknown", done));
        Assert.StartsWith("Error: ", refused, StringComparison.Ordinal);
    }

    private static async Task<T> Call<T>(SceneRunner runner, Action<Action<T?, string?>> send)
        where T : class
    {
        var (record, error) = await Exchange(runner, send);
        Assert.True(record is not null, $"The request failed: {error}");
        return record;
    }

    private static async Task<string> Failure<T>(SceneRunner runner, Action<Action<T?, string?>> send)
        where T : class
    {
        var (record, error) = await Exchange(runner, send);
        Assert.Null(record);
        return error!;
    }

    private static async Task<(T? Record, string? Error)> Exchange<T>(SceneRunner runner, Action<Action<T?, string?>> send)
        where T : class
    {
        (T?, string?)? outcome = null;
        send((record, error) => outcome = (record, error));
        // Real I/O finishes between frames; engine time stands still, so the client's timeout never fires.
        for (var frame = 0; frame < 10_000 && outcome is null; frame++)
        {
            runner.Step(1, 0f);
            await Task.Delay(1);
        }

        Assert.True(outcome.HasValue, "The client never called back.");
        return outcome.Value;
    }
}

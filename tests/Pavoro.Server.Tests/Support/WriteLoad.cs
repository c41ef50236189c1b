using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Pavoro.Backend;
using Pavoro.Contracts;

namespace Pavoro.Server.Tests.Support;

/// <summary>
/// Clients that post new places and add objects to one shared place until told to stop, noting every write the server
/// answered with 200 and what it answered. Each write carries prefab ids that name it, so that a write found in the
/// store can be told whole or in part: a new place has three objects named after it, an add two ("-a" and "-b").
/// </summary>
public sealed class WriteLoad
{
    public const float Latitude = 52.5f;
    public const float Longitude = 13.4f;

    private readonly ConcurrentBag<Anchor> _placesAnswered = [];
    private readonly ConcurrentBag<SceneObject[]> _addsAnswered = [];
    private int _failed;

    /// <param name="sharedCloudAnchor">The place the adds go to; it must exist.</param>
    public WriteLoad(string sharedCloudAnchor) => SharedCloudAnchor = sharedCloudAnchor;

    public string SharedCloudAnchor { get; }

    public IReadOnlyCollection<Anchor> PlacesAnswered => _placesAnswered;

    /// <summary>The objects each answered add stored, as its reply showed them.</summary>
    public IReadOnlyCollection<SceneObject[]> AddsAnswered => _addsAnswered;

    public int Answered => _placesAnswered.Count + _addsAnswered.Count;

    public int Failed => _failed;

    /// <summary>
    /// Runs <paramref name="clients"/> clients, client i against <paramref name="servers"/>[i % count], until
    /// <paramref name="stop"/> is cancelled; a write under way then is finished, not abandoned.
    /// </summary>
    public async Task RunAsync(IReadOnlyList<Uri> servers, int clients, CancellationToken stop)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(() => ClientAsync(http, servers[client % servers.Count], client, stop))));
    }

    /// <summary>Waits (in real time: the load runs against a real server) until the server has answered this many writes.</summary>
    public async Task UntilAnsweredAsync(Task running, int writes)
    {
        for (var waited = 0; Answered < writes; waited++)
        {
            Assert.False(running.IsCompleted, "the load ended early");
            Assert.True(waited < 600, $"the server answered {Answered} writes of {writes} in 30 s");
            await Task.Delay(50);
        }
    }

    /// <summary>A place with three objects named after its cloud anchor.</summary>
    public static AnchorPost NewPlace(string cloudAnchor, float latitude = Latitude, float longitude = Longitude) => new()
    {
        cloudanchor = cloudAnchor,
        coordinates = [latitude, longitude],
        objects = [Places.Object(cloudAnchor, 0), Places.Object(cloudAnchor, 1), Places.Object(cloudAnchor, 2)],
        author = "Anonymous",
    };

    public static async Task<HttpResponseMessage> PostAsync(HttpClient http, Uri url, string json, CancellationToken cancellationToken = default)
    {
        var content = new StringContent(json, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return await http.PostAsync(url, content, cancellationToken);
    }

    /// <summary>
    /// Checks the places found after the load: every answered write is there as it was answered, and every write that is
    /// there is whole (an unanswered one may or may not be).
    /// </summary>
    public void AssertKeptIn(IReadOnlyList<Anchor> stored)
    {
        Assert.Equal(stored.Count, stored.Select(p => p.cloudanchor).Distinct().Count());
        var byAnchor = stored.ToDictionary(p => p.cloudanchor);
        foreach (var answered in _placesAnswered)
        {
            Assert.True(byAnchor.TryGetValue(answered.cloudanchor, out var place), $"answered place {answered.cloudanchor} is lost");
            Assert.Equal(answered._id, place._id);
            Assert.Equal(answered.objects!.Select(o => o._id), place.objects!.Select(o => o._id));
        }

        foreach (var place in stored.Where(p => p.cloudanchor != SharedCloudAnchor && p.cloudanchor.StartsWith("ua-c", StringComparison.Ordinal)))
        {
            Assert.Equal(3, place.objects!.Length);
            Assert.All(place.objects, o => Assert.Equal(place.cloudanchor, o.prefabid));
        }

        var shared = byAnchor[SharedCloudAnchor].objects!;
        Assert.Equal(shared.Length, shared.Select(o => o._id).Distinct().Count());
        var ids = shared.Select(o => o._id).ToHashSet(StringComparer.Ordinal);
        Assert.All(_addsAnswered, added => Assert.All(added, o => Assert.Contains(o._id, ids)));
        var added = shared.Where(o => o.prefabid.EndsWith("-a", StringComparison.Ordinal) || o.prefabid.EndsWith("-b", StringComparison.Ordinal)).ToArray();
        Assert.True(added.Length % 2 == 0, "an add is stored in part");
        for (var i = 0; i < added.Length; i += 2)
        {
            Assert.Equal((added[i].prefabid[..^2] + "-a", added[i].prefabid[..^2] + "-b"), (added[i].prefabid, added[i + 1].prefabid));
        }
    }

    private async Task ClientAsync(HttpClient http, Uri server, int client, CancellationToken stop)
    {
        for (var write = 0; !stop.IsCancellationRequested; write++)
        {
            var name = $"c{client}-{write}";
            try
            {
                if (write % 2 == 0)
                {
                    var post = NewPlace("ua-" + name);
                    using var response = await PostAsync(http, server, JsonSerializer.Serialize(post, BackendJsonContext.Default.AnchorPost));
                    if (await AnsweredAsync(response) is { } place)
                    {
                        _placesAnswered.Add(place);
                    }
                }
                else
                {
                    var additions = Places.Additions(Places.Object(name + "-a"), Places.Object(name + "-b"));
                    using var response = await PostAsync(http, new Uri(server, "add/" + SharedCloudAnchor), additions);
                    if (await AnsweredAsync(response) is { } place)
                    {
                        // The reply is the place as this add left it: its two objects are the last.
                        _addsAnswered.Add(place.objects![^2..]);
                    }
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                Interlocked.Increment(ref _failed);
                if (!stop.IsCancellationRequested)
                {
                    // The server is down for now; ask again shortly rather than spin.
                    await Task.Delay(20, CancellationToken.None);
                }
            }
        }
    }

    private async Task<Anchor?> AnsweredAsync(HttpResponseMessage response)
    {
        if (response.StatusCode != HttpStatusCode.OK)
        {
            Interlocked.Increment(ref _failed);
            return null;
        }

        // A reply cut off by a crash is no answer.
        var text = await response.Content.ReadAsStringAsync();
        try
        {
            return JsonSerializer.Deserialize(text, BackendJsonContext.Default.Anchor);
        }
        catch (JsonException)
        {
            Interlocked.Increment(ref _failed);
            return null;
        }
    }
}

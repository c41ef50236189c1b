using System.Net;
using System.Net.Sockets;
using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.Location;
using Pavoro.TestSupport;
using Pavoro.Tests.Support;

namespace Pavoro.Tests.Anchors;

/// <summary>When the resolver asks the backend for nearby places, and what becomes of the replies.</summary>
public sealed class AnchorDiscoveryTests : IAsyncLifetime
{
    private const float Frame = 0.25f;
    private const string NearPath = "/api/anchors/48.50000000000000/-11.25000000000000";

    private static readonly LocationSample Fix = new(48.5f, -11.25f, 512f, 4f, 6f, 1.7e9);

    private readonly CapturingLogHandler _logs = new();
    private StubBackend _backend = null!;

    public static TheoryData<string, int, float, float, float, double[], string?> Timings => new()
    {
        // Row, reply status (0: nothing listens), seconds the first reply is held, seconds until the fix, run length,
        // request starts after the first frame, prefix of the logged error.
        { "replies at once", 200, 0f, 0f, 31f, [0, 10.25, 20.5, 30.75], null },
        { "first reply takes 25 s", 200, 25f, 0f, 36f, [0, 25.5, 35.75], null },
        { "error replies", 500, 0f, 0f, 21f, [0, 10.25, 20.5], "HTTP Error: " },
        { "backend down", 0, 0f, 0f, 21f, [0, 10.25, 20.5], "Error: " },
        { "fix after 3 s", 200, 0f, 3f, 24f, [3, 13.25, 23.5], null },
    };

    public async Task InitializeAsync() => _backend = await StubBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Theory]
    [MemberData(nameof(Timings))]
    public void Requests_start_at_start_then_an_interval_apart_and_never_two_at_once(
        string row, int status, float holdFirst, float fixAfter, float runFor, double[] expectedStarts, string? errorPrefix)
    {
        using var release = new ManualResetEventSlim(holdFirst == 0f);
        var answered = 0;
        _backend.Answer = _ =>
        {
            if (Interlocked.Increment(ref answered) == 1)
            {
                release.Wait(TimeSpan.FromSeconds(60));
            }

            return (status, status == 200 ? "[]" : """{"title":"broken"}""");
        };
        var url = status == 0 ? UrlNobodyListensOn() : _backend.AnchorsUrl;
        var rig = new Rig(_logs, url);
        if (fixAfter == 0f)
        {
            rig.Gps.locationInfo = Fix;
        }

        var starts = new List<double>();
        double? first = null;
        var urls = 0;
        try
        {
            while (first is null || rig.Runner.Scene.Time.Time - first < runFor)
            {
                var elapsed = rig.Runner.Scene.Time.Time + Frame - (first ?? Frame);
                if (fixAfter > 0f && elapsed >= fixAfter)
                {
                    rig.Gps.locationInfo = Fix;
                }

                rig.Runner.Step();
                var now = rig.Runner.Scene.Time.Time;
                first ??= now;
                if (!release.IsSet && now - first >= holdFirst)
                {
                    release.Set();
                }

                var sent = _logs.Texts.Count(t => t.StartsWith(url, StringComparison.Ordinal));
                if (sent > urls)
                {
                    Assert.True(sent == urls + 1, $"{row}: two requests started in the frame at {now - first} s");
                    urls = sent;
                    starts.Add(now - first.Value);
                }

                // A reply that is let through lands in the frame after its request, as on an unpaced host.
                if (release.IsSet)
                {
                    rig.Host.WaitForReplies();
                }
            }
        }
        finally
        {
            release.Set();
        }

        Assert.Equal(expectedStarts, starts);
        Assert.Equal(starts.Count, _logs.Texts.Count(t => t.StartsWith(url + "48.50000000000000/-11.25000000000000", StringComparison.Ordinal)));
        if (status != 0)
        {
            Assert.All(_backend.Requests, r => Assert.Equal(("GET", NearPath), (r.Method, r.RawTarget)));
        }

        var errors = _logs.Lines.Where(l => errorPrefix is not null && l.Text.StartsWith(errorPrefix, StringComparison.Ordinal)).ToList();
        if (errorPrefix is null)
        {
            Assert.DoesNotContain(_logs.Lines, l => l.Text.StartsWith("HTTP Error: ", StringComparison.Ordinal) || l.Text.StartsWith("Error: ", StringComparison.Ordinal));
        }
        else
        {
            // Every request but possibly the last has answered by the end of the run.
            Assert.InRange(errors.Count, starts.Count - 1, starts.Count);
            Assert.All(errors, e => Assert.Equal(LogLevel.Log, e.Level));
        }

        var waits = _logs.Texts.Count(t => t == "Waiting for a GPS fix before asking for nearby places.");
        Assert.Equal(fixAfter > 0f ? 1 : 0, waits);
    }

    [Fact]
    public void Queued_replies_enter_in_one_frame_oldest_first_and_each_place_only_once()
    {
        var rig = new Rig(_logs, _backend.AnchorsUrl);
        rig.Runner.Step();
        var broken = Place("ca-broken");
        broken.location!.coordinates = [48.5f];

        rig.Resolver.OnAnchorsDownloaded(Reply(Place("ca-1"), Place("ca-2"), broken, Place("ca-3")), null);
        var again = Place("ca-2");
        again.objects = [];
        rig.Resolver.OnAnchorsDownloaded(Reply(again, Place("ca-4")), null);
        Assert.Empty(rig.Places.GetAnchors());
        rig.Runner.Step();

        Assert.Equal(["ca-1", "ca-2", "ca-3", "ca-4"], rig.Places.GetAnchors().Select(p => p.cloudAnchorId));
        Assert.All(rig.Places.GetAnchors(), p => Assert.Equal(PavoroAnchorState.Cached, p.State));
        // A known place that is not tracked yet keeps the newer record, here the second reply's.
        Assert.Empty(rig.Places.GetAnchors()[1].sceneDescription);
        Assert.Equal(4, _logs.Texts.Count(t => t.StartsWith("Added anchor: ", StringComparison.Ordinal)));
        Assert.Contains(_logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("ca-broken", StringComparison.Ordinal));
        Assert.Empty(rig.Resolver.cachedDbAnchors);

        rig.Resolver.OnAnchorsDownloaded(Reply(Place("ca-1"), Place("ca-4")), null);
        rig.Runner.Step();
        Assert.Equal(4, rig.Places.GetAnchors().Count);
        Assert.Equal(4, _logs.Texts.Count(t => t.StartsWith("Added anchor: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_304_stands_for_the_last_reply_keeps_the_known_places_and_is_no_error()
    {
        _backend.ETag = _ => "\"same\"";
        _backend.Answer = r => r.IfNoneMatch.Length > 0 ? (304, string.Empty) : (200, BackendJson.Write(Place("ca-1")).Insert(0, "[") + "]");
        var rig = new Rig(_logs, _backend.AnchorsUrl);
        rig.Gps.locationInfo = Fix;

        for (var frame = 0; frame < (int)(31f / Frame); frame++)
        {
            rig.Runner.Step();
            rig.Host.WaitForReplies();
        }

        Assert.Equal(["", "\"same\"", "\"same\"", "\"same\""], _backend.Requests.Select(r => r.IfNoneMatch));
        var place = Assert.Single(rig.Places.GetAnchors());
        Assert.Equal(("ca-1", PavoroAnchorState.Cached), (place.cloudAnchorId, place.State));
        Assert.DoesNotContain(_logs.Texts, t => t.StartsWith("HTTP Error: ", StringComparison.Ordinal) || t.StartsWith("Error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reply_of_more_places_than_the_bound_gives_the_nearest_in_reply_order_and_says_how_many_it_left()
    {
        var rig = new Rig(_logs, _backend.AnchorsUrl);
        rig.Gps.locationInfo = Fix;
        rig.Resolver.maxPlacesPerReply = 3;
        rig.Runner.Step();

        rig.Resolver.OnAnchorsDownloaded(Reply(At("far", 0.05f), At("near-1", 0.001f), At("farthest", 0.5f), At("near-2", -0.002f), At("near-3", 0.003f)), null);
        rig.Runner.Step();

        Assert.Equal(["near-1", "near-2", "near-3"], rig.Places.GetAnchors().Select(p => p.cloudAnchorId));
        Assert.Single(_logs.Lines, l => l.Level == LogLevel.Warning && l.Text == "A reply held 5 places: the 3 nearest were taken, 2 left.");
    }

    /// <summary>A place this many degrees of latitude north of the fix.</summary>
    private static Anchor At(string id, float north)
    {
        var place = Place(id);
        place.location!.coordinates = [Fix.latitude + north, Fix.longitude];
        return place;
    }

    internal static Anchor Place(string id) => new()
    {
        _id = "db-" + id,
        cloudanchor = id,
        location = new Pavoro.Contracts.Location { type = "Point", coordinates = [48.5f, -11.25f] },
        objects = [new SceneObject { prefabid = "bf531875-34b5-4a04-8ee7-fc1bae253f48", position = [0f, 0f, 1f], rotation = [0f, 0f, 0f, 1f], scale = [1f, 1f, 1f], _id = "obj-" + id }],
        author = "Anonymous",
        date = "2026-12-22T18:59:20.123Z",
    };

    private static AnchorEntries Reply(params Anchor[] anchors) => new() { anchors = anchors };

    private static string UrlNobodyListensOn()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/api/anchors/";
    }

    /// <summary>The resolver with a backend client, a GPS provider the test gives fixes by hand, and a collection.</summary>
    private sealed class Rig
    {
        public Rig(CapturingLogHandler logs, string url)
        {
            var log = new Logger(logs);
            Runner = TestScene.Runner(log, Frame);
            var scene = Runner.Scene;
            // Timeouts count on the frames' clock, and a reply can be waited for between two frames.
            Host = new BackendHostServices(Runner.Clock);
            scene.Platform.Register(Host);
            var api = scene.CreateNode("Api").AddComponent<PavoroAPI>(a => a.url = url);
            Gps = scene.CreateNode("GPS").AddComponent<GpsProvider>();
            Places = new CloudAnchorCollection(log);
            Resolver = scene.CreateNode("Resolver").AddComponent<AnchorResolver>(r =>
            {
                r.api = api;
                r.gps = Gps;
                r.cloudAnchorCollection = Places;
                r.prefabCollection = new PrefabCollection();
            });
        }

        public SceneRunner Runner { get; }

        public BackendHostServices Host { get; }

        public GpsProvider Gps { get; }

        public CloudAnchorCollection Places { get; }

        public AnchorResolver Resolver { get; }
    }
}

using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Pavoro.Contracts;
using Pavoro.Tests.Support;

namespace Pavoro.Tests.Backend;

public sealed class PavoroApiTests : IAsyncLifetime
{
    private const string PlaceReply = """{"_id":"db1","cloudanchor":"ca-1","location":{"type":"Point","coordinates":[48.5,-11.25]},"objects":[],"author":"Anonymous","date":"2026-01-02T03:04:05.000Z","altitude":0,"horizontalaccuracy":3,"verticalaccuracy":2}""";

    private StubBackend _server = null!;

    public async Task InitializeAsync() => _server = await StubBackend.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public async Task The_nearby_request_writes_degrees_with_a_point_in_any_culture(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var rig = new ClientRig(_server.AnchorsUrl);
            var calls = Send(rig, "get");

            await Finish(rig, calls);

            var request = Assert.Single(_server.Requests);
            Assert.Equal("GET", request.Method);
            Assert.Equal("/api/anchors/48.50000000000000/-11.25000000000000", request.RawTarget);
            Assert.Contains(_server.AnchorsUrl + "48.50000000000000/-11.25000000000000", rig.Log.Texts);
            var (record, error) = Assert.Single(calls);
            Assert.Null(error);
            Assert.Empty(Assert.IsType<AnchorEntries>(record).anchors);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public async Task A_request_waits_for_the_local_backend_to_start_and_its_time_limit_counts_from_when_it_goes_out()
    {
        var rig = new ClientRig(_server.AnchorsUrl);
        rig.Api.timeout = 1f;
        var started = new TaskCompletionSource();
        rig.Runner.Scene.Platform.Register(new Pavoro.Backend.BackendHostServices(rig.Runner.Clock) { Ready = started.Task });
        var calls = Send(rig, "get");

        // Three seconds of frames while the backend starts: nothing is sent, and nothing times out.
        rig.Runner.Step(180);
        Assert.Empty(_server.Requests);
        Assert.Empty(calls);

        started.SetResult();
        await Finish(rig, calls);

        Assert.Single(_server.Requests);
        var (record, error) = Assert.Single(calls);
        Assert.Null(error);
        Assert.IsType<AnchorEntries>(record);
    }

    [Theory]
    [InlineData("post", "/api/anchors/", true)]
    [InlineData("add", "/api/anchors/add/place-1", false)]
    [InlineData("update", "/api/anchors/update/place-1", false)]
    [InlineData("delete", "/api/anchors/delete/place-1", false)]
    public async Task Saving_requests_send_compact_json_with_their_headers(string op, string path, bool withLength)
    {
        _server.Answer = _ => (200, PlaceReply);
        var rig = new ClientRig(_server.AnchorsUrl);
        var calls = Send(rig, op);

        await Finish(rig, calls);

        var request = Assert.Single(_server.Requests);
        Assert.Equal(("POST", path, "application/json"), (request.Method, request.RawTarget, request.ContentType));
        Assert.Equal(withLength, request.HasContentLength);
        if (withLength)
        {
            Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(request.Body), request.ContentLength);
        }

        Assert.Equal(BodyOf(op), request.Body);
        Assert.Contains("Body: " + BodyOf(op), rig.Log.Texts);
        Assert.Contains("Result: " + PlaceReply, rig.Log.Texts);
        var (record, error) = Assert.Single(calls);
        Assert.Null(error);
        Assert.Equal("ca-1", Assert.IsType<Anchor>(record).cloudanchor);
    }

    [Theory]
    [InlineData("get", "status 404", "HTTP Error: ")]
    [InlineData("post", "status 404", "Error: ")]
    [InlineData("add", "status 500", "Error: ")]
    [InlineData("get", "unused port", "Error: ")]
    [InlineData("post", "unused port", "Error: ")]
    [InlineData("get", "not json", "Error: ")]
    [InlineData("get", "an object", "Error: ")]
    [InlineData("post", "empty body", "Error: ")]
    [InlineData("get", "no reply", "Error: ")]
    [InlineData("update", "no reply", "Error: ")]
    public async Task Every_failure_reaches_the_callback_once_as_text(string op, string failure, string prefix)
    {
        _server.Answer = _ => failure switch
        {
            "status 404" => (404, "{}"),
            "status 500" => (500, "{}"),
            "not json" => (200, "<html>busy</html>"),
            "an object" => (200, PlaceReply),
            "empty body" => (200, string.Empty),
            _ => (200, null),
        };
        var rig = new ClientRig(failure == "unused port" ? $"http://127.0.0.1:{UnusedPort()}/api/anchors/" : _server.AnchorsUrl);
        rig.Api.timeout = 5f;
        var calls = Send(rig, op);

        // Engine time moves only where the timeout is what ends the request.
        await rig.Runner.StepUntilAsync(() => calls.Count > 0, frameTime: failure == "no reply" ? 0.25f : 0f);
        rig.Runner.Step(30);

        var (record, error) = Assert.Single(calls);
        Assert.Null(record);
        Assert.StartsWith(prefix, error);
        Assert.True(error!.Length > prefix.Length, "the error names its cause");
        if (failure == "no reply")
        {
            Assert.True(rig.Runner.Scene.Time.RealTime >= 5, $"reported after {rig.Runner.Scene.Time.RealTime} s");
        }
    }

    [Theory]
    [InlineData("get", "status 404", 404)]
    [InlineData("post", "status 409", 409)]
    [InlineData("add", "status 500", 500)]
    [InlineData("update", "status 400", 400)]
    [InlineData("delete", "ok", 0)]
    [InlineData("post", "unused port", 0)]
    [InlineData("get", "not json", 0)]
    public async Task The_status_of_a_refusal_reaches_a_callback_that_asks_for_it_and_only_then(string op, string answer, int status)
    {
        _server.Answer = _ => answer switch
        {
            "ok" => (200, PlaceReply),
            "not json" => (200, "<html>busy</html>"),
            _ => (int.Parse(answer[^3..], CultureInfo.InvariantCulture), "{}"),
        };
        var rig = new ClientRig(answer == "unused port" ? $"http://127.0.0.1:{UnusedPort()}/api/anchors/" : _server.AnchorsUrl);
        var calls = new List<(bool HasRecord, string? Error, int Status)>();
        void OnAnchor(Anchor? a, string? e, int code) => calls.Add((a is not null, e, code));
        switch (op)
        {
            case "get":
                rig.Api.GetAnchorEntriesAtLocation(48.5f, -11.25f, (entries, e, code) => calls.Add((entries is not null, e, code)));
                break;
            case "post":
                rig.Api.PostAnchor(SamplePost(), OnAnchor);
                break;
            case "add":
                rig.Api.AddObjects(SampleAdd(), "place-1", OnAnchor);
                break;
            case "update":
                rig.Api.UpdateObjects(SampleChange(), "place-1", OnAnchor);
                break;
            default:
                rig.Api.DeleteObjects(SampleChange(), "place-1", OnAnchor);
                break;
        }

        Assert.True(await rig.Runner.StepUntilAsync(() => calls.Count > 0), "the callback came");
        rig.Runner.Step(30);

        var (hasRecord, error, code) = Assert.Single(calls);
        Assert.Equal(status, code);
        Assert.Equal(answer == "ok", hasRecord);
        Assert.Equal(answer == "ok", error is null);
    }

    [Theory]
    [InlineData("post", true, "hidden", "done")]
    [InlineData("post", false, "hidden", "error")]
    [InlineData("add", true, "processing", "done")]
    [InlineData("add", false, "processing", "error")]
    [InlineData("update", true, "hidden", "hidden")]
    [InlineData("delete", false, "hidden", "hidden")]
    public async Task Only_the_anchor_post_and_the_add_drive_the_indicator(string op, bool succeed, string atStart, string atEnd)
    {
        _server.Answer = _ => succeed ? (200, PlaceReply) : (500, "{}");
        var rig = new ClientRig(_server.AnchorsUrl);
        Assert.Equal("hidden", rig.Indicator);

        var calls = Send(rig, op);
        var start = rig.Indicator;
        await Finish(rig, calls);

        Assert.Equal((atStart, atEnd), (start, rig.Indicator));
    }

    [Theory]
    [InlineData("a/b", "a%2Fb")]
    [InlineData("a?b#c", "a%3Fb%23c")]
    [InlineData("a b", "a%20b")]
    [InlineData("../x", "..%2Fx")]
    [InlineData("..", null)]
    [InlineData("", null)]
    public async Task A_cloud_anchor_id_stays_one_path_segment(string id, string? segment)
    {
        _server.Answer = _ => (200, PlaceReply);
        var rig = new ClientRig(_server.AnchorsUrl);
        var calls = Send(rig, "add", id);

        await Finish(rig, calls);

        var (_, error) = Assert.Single(calls);
        if (segment is null)
        {
            Assert.StartsWith("Error: ", error);
            Assert.Empty(_server.Requests);
        }
        else
        {
            Assert.Null(error);
            Assert.Equal("/api/anchors/add/" + segment, Assert.Single(_server.Requests).RawTarget);
        }
    }

    [Fact]
    public async Task Two_saves_in_a_row_each_get_their_own_reply_once()
    {
        // The stub names the stored place after the posted cloud anchor.
        _server.Answer = r => (200, PlaceReply.Replace("ca-1", r.Body.Contains("first", StringComparison.Ordinal) ? "first" : "second", StringComparison.Ordinal));
        var rig = new ClientRig(_server.AnchorsUrl);
        var first = new List<string?>();
        var second = new List<string?>();

        rig.Api.PostAnchor(new AnchorPost { cloudanchor = "first" }, (a, _) => first.Add(a?.cloudanchor));
        rig.Api.PostAnchor(new AnchorPost { cloudanchor = "second" }, (a, _) => second.Add(a?.cloudanchor));
        await rig.Runner.StepUntilAsync(() => first.Count > 0 && second.Count > 0);
        rig.Runner.Step(30);

        Assert.Equal(["first"], first);
        Assert.Equal(["second"], second);
    }

    [Fact]
    public async Task A_request_whose_client_goes_away_still_reports_once()
    {
        _server.Answer = _ => (200, null);
        var rig = new ClientRig(_server.AnchorsUrl);
        var calls = Send(rig, "get");
        await rig.Runner.StepUntilAsync(() => !_server.Requests.IsEmpty);

        rig.Api.Node.Destroy();
        rig.Runner.Step(30);

        var (record, error) = Assert.Single(calls);
        Assert.Null(record);
        Assert.StartsWith("Error: ", error);
    }

    [Theory]
    [InlineData(false, false, false, false, "GET /api/anchors/1.50000000000000/2.25000000000000")]
    [InlineData(true, true, true, false, "POST /api/anchors/add/ca%2F1")]
    [InlineData(true, false, true, true, "POST /api/anchors/update/ca%2F1")]
    [InlineData(true, false, false, true, "POST /api/anchors/delete/ca%2F1")]
    [InlineData(true, false, false, false, "POST /api/anchors/")]
    public async Task The_example_component_sends_the_one_request_its_flags_choose(bool post, bool add, bool update, bool delete, string expected)
    {
        _server.Answer = r => (200, r.Method == "GET" ? "[" + PlaceReply + "]" : PlaceReply);
        var rig = new ClientRig(_server.AnchorsUrl);
        var example = rig.Runner.Scene.CreateNode("Example").AddComponent<ExampleWebRequest>();
        (example.api, example.post, example.addobjects, example.updateobject, example.deleteobject) = (rig.Api, post, add, update, delete);
        example.updateId = "ca/1";
        example.locationForGETRequest = new Vector2(1.5f, 2.25f);

        Assert.True(await rig.Runner.StepUntilAsync(() => rig.Log.Texts.Contains("ca-1") || example.anchorResponse is not null));
        rig.Runner.Step(30);

        var request = Assert.Single(_server.Requests);
        Assert.Equal(expected, request.Method + " " + request.RawTarget);
        Assert.Equal(post ? null : "ca-1", example.anchorResponse?.anchors.Single().cloudanchor);
    }

    [Fact]
    public async Task The_client_tells_whether_the_backend_answers_and_forgets_a_failure_once_it_does()
    {
        await using var backend = await BackendServer.StartAsync();
        var rig = new ClientRig(backend.AnchorsUrl);
        Assert.Equal((false, (string?)null), (rig.Api.Answered, rig.Api.Unreachable));

        await Finish(rig, Send(rig, "get"));
        var answering = (rig.Api.Answered, rig.Api.Unreachable);
        await backend.StopAsync();
        await Finish(rig, Send(rig, "get"));
        var down = rig.Api.Unreachable;
        await backend.StartAgainAsync();
        await Finish(rig, Send(rig, "get"));

        Assert.Equal((true, (string?)null), answering);
        Assert.False(string.IsNullOrEmpty(down), "a refused connection is not told");
        Assert.Null(rig.Api.Unreachable);
    }

    [Fact]
    public async Task A_refusal_still_shows_the_backend_is_there()
    {
        _server.Answer = _ => (500, "{}");
        var rig = new ClientRig(_server.AnchorsUrl);

        await Finish(rig, Send(rig, "add"));

        Assert.Equal((true, (string?)null), (rig.Api.Answered, rig.Api.Unreachable));
    }

    private static List<(object? Record, string? Error)> Send(ClientRig rig, string op, string anchorId = "place-1")
    {
        var calls = new List<(object? Record, string? Error)>();
        void OnAnchor(Anchor? a, string? e) => calls.Add((a, e));
        switch (op)
        {
            case "get":
                rig.Api.GetAnchorEntriesAtLocation(latitude: 48.5f, longitude: -11.25f, (entries, e) => calls.Add((entries, e)));
                break;
            case "post":
                rig.Api.PostAnchor(SamplePost(), OnAnchor);
                break;
            case "add":
                rig.Api.AddObjects(SampleAdd(), anchorId, OnAnchor);
                break;
            case "update":
                rig.Api.UpdateObjects(SampleChange(), anchorId, OnAnchor);
                break;
            default:
                rig.Api.DeleteObjects(SampleChange(), anchorId, OnAnchor);
                break;
        }

        Assert.Empty(calls);
        return calls;
    }

    private static async Task Finish(ClientRig rig, List<(object? Record, string? Error)> calls)
    {
        Assert.True(await rig.Runner.StepUntilAsync(() => calls.Count > 0), "the callback came");
        rig.Runner.Step(30);
    }

    private static string BodyOf(string op) => op switch
    {
        "post" => BackendJson.Write(SamplePost()),
        "add" => BackendJson.Write(SampleAdd()),
        _ => BackendJson.Write(SampleChange()),
    };

    private static SceneObjectPost SampleObject() => new()
    {
        prefabid = "cube",
        position = [1f, 2f, 3f],
        rotation = [0f, 0f, 0f, 1f],
        scale = [1f, 1f, 1f],
        color = "#FF7F00FF",
        author = "Anonymous",
    };

    private static AnchorPost SamplePost() => new()
    {
        cloudanchor = "ca-1",
        coordinates = [48.5f, -11.25f],
        objects = [SampleObject()],
        author = "Anonymous",
        altitude = 500.5f,
        horizontalaccuracy = 3f,
        verticalaccuracy = 2f,
    };

    private static SceneObjectEntriesPost SampleAdd() => new() { objects = [SampleObject()] };

    private static SceneObjectEntries SampleChange() => new() { objects = [new SceneObject { prefabid = "cube", _id = "o1" }] };

    private static int UnusedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

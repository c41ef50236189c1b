/*
 * Checks the conditional nearby request against a stub backend whose tag and answer the tests
 * change between calls. Near sends one request and steps the scene until its single callback
 * comes; the stub records the If-None-Match value of each request. Comparing those values with the
 * returned records shows when the client reuses its last reply and when it drops it.
 */
using Pavoro.Contracts;
using Pavoro.Tests.Support;

namespace Pavoro.Tests.Backend;

/// <summary>The near request is conditional on the last near reply's ETag; a 304 stands for that reply.</summary>
public sealed class NearReplyETagTests : IAsyncLifetime
{
    private const string OnePlace = """[{"_id":"db1","cloudanchor":"ca-1","location":{"type":"Point","coordinates":[48.5,-11.25]},"objects":[],"author":"Anonymous","date":"2026-01-02T03:04:05.000Z","horizontalaccuracy":3}]""";

    private StubBackend _server = null!;

    public async Task InitializeAsync() => _server = await StubBackend.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task The_last_etag_goes_along_and_a_304_reports_the_same_reply_with_no_error()
    {
        // The lambdas below capture these variables, so assigning new values later changes what
        // the stub answers from then on.
        var (version, body) = ("\"v1\"", OnePlace);
        _server.ETag = _ => version;
        // Answers 304 with no body only if the tag sent is the current one, so the client must
        // supply the record itself.
        _server.Answer = r => r.IfNoneMatch == version ? (304, string.Empty) : (200, body);
        var rig = new ClientRig(_server.AnchorsUrl);

        var first = await Near(rig);
        var same = await Near(rig);
        (version, body) = ("\"v2\"", "[]");
        var changed = await Near(rig);
        var sameAgain = await Near(rig);

        // The first request has no tag to send. The second sends v1 and gets a 304. The third
        // still sends v1, but the stub now holds v2 and answers in full. The fourth sends v2 and
        // gets a 304.
        Assert.Equal(["", "\"v1\"", "\"v1\"", "\"v2\""], _server.Requests.Select(r => r.IfNoneMatch));
        Assert.Equal("ca-1", Assert.Single(first.anchors).cloudanchor);
        // The same instance, not just equal content: a 304 hands back the record that was kept.
        Assert.Same(first, same);
        Assert.Empty(changed.anchors);
        Assert.Same(changed, sameAgain);
        Assert.Equal("hidden", rig.Indicator);
        Assert.DoesNotContain(rig.Log.Texts, t => t.Contains("Error", StringComparison.Ordinal));
        Assert.All(_server.Requests, r => Assert.Equal("/api/anchors/48.50000000000000/-11.25000000000000", r.RawTarget));
    }

    [Fact]
    public async Task A_reply_without_an_etag_makes_the_next_request_unconditional()
    {
        var tagged = true;
        _server.ETag = _ => tagged ? "\"v1\"" : null;
        var rig = new ClientRig(_server.AnchorsUrl);

        await Near(rig);
        // The second request still carries v1, but its reply has no tag. The third must then send
        // none, which shows the old tag was dropped and not kept beside a newer reply.
        tagged = false;
        await Near(rig);
        await Near(rig);

        Assert.Equal(["", "\"v1\"", ""], _server.Requests.Select(r => r.IfNoneMatch));
    }

    /// <summary>
    /// Fails on a missing callback, a second one already received, or an error, so the tests can
    /// use the record directly.
    /// </summary>
    private static async Task<AnchorEntries> Near(ClientRig rig)
    {
        var calls = new List<(AnchorEntries? Record, string? Error)>();
        rig.Api.GetAnchorEntriesAtLocation(48.5f, -11.25f, (r, e) => calls.Add((r, e)));
        Assert.True(await rig.Runner.StepUntilAsync(() => calls.Count > 0), "the callback came");
        var (record, error) = Assert.Single(calls);
        Assert.Null(error);
        return Assert.IsType<AnchorEntries>(record);
    }
}

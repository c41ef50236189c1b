using Pavoro.Backend;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Hosting;
using Pavoro.Tests.Support;

namespace Pavoro.Tests.Hosting;

/// <summary>Frames that run faster than the wall-clock must not run backend requests out of time.</summary>
public sealed class UnpacedBackendTests : IAsyncLifetime, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-unpaced").FullName;
    private readonly CapturingLogHandler _logs = new();
    private StubBackend _server = null!;

    public async Task InitializeAsync() => _server = await StubBackend.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task An_unpaced_run_waits_for_a_slow_reply_which_lands_in_the_frame_after_its_request()
    {
        using var received = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        _server.Answer = _ =>
        {
            received.Set();
            release.Wait(TimeSpan.FromSeconds(60));
            return (200, "[]");
        };
        // Without the wait, the frames below would pass ten seconds of app time long before the reply comes.
        using var session = NewSession(["--headless", "--unpaced", "--backend", _server.AnchorsUrl], timeout: "10");
        var (loop, api) = WithClient(session);
        (AnchorEntries? Entries, string? Error, long Frame)? outcome = null;
        api.GetAnchorEntriesAtLocation(47.37f, 8.54f, (entries, error) => outcome = (entries, error, session.Scene.Time.FrameCount));
        var sentAfter = session.Scene.Time.FrameCount;

        var frames = Task.Run(() =>
        {
            for (var i = 0; i < 1200 && outcome is null; i++)
            {
                loop.BeginFrame();
                loop.EndFrame();
            }
        });
        try
        {
            Assert.True(received.Wait(TimeSpan.FromSeconds(30)), "the request never reached the server");
        }
        finally
        {
            release.Set();
        }

        await frames;
        Assert.NotNull(outcome);
        Assert.Null(outcome.Value.Error);
        Assert.NotNull(outcome.Value.Entries);
        Assert.Equal(sentAfter + 1, outcome.Value.Frame);
    }

    [Fact]
    public void The_backend_timeout_counts_the_hosts_wall_clock_not_app_time()
    {
        _server.Answer = _ => (200, null);
        var wall = new ManualClock();
        using var session = NewSession(["--headless", "--backend", _server.AnchorsUrl], timeout: "2", wall);
        var (loop, api) = WithClient(session);
        string? error = null;
        api.GetAnchorEntriesAtLocation(47.37f, 8.54f, (_, e) => error = e);

        // Ten seconds of app time in a moment of wall-clock time.
        for (var i = 0; i < 600; i++)
        {
            loop.BeginFrame();
            loop.EndFrame();
        }

        Assert.Null(error);
        Assert.Equal(1, session.BackendHost.Pending);
        wall.Advance(2);
        loop.BeginFrame();
        loop.EndFrame();
        Assert.Equal("Error: The request timed out after 2 s.", error);
    }

    private AppSession NewSession(string[] args, string timeout, IClock? wall = null) =>
        TestSessions.New(_dir, _logs, args, wall, new Dictionary<string, string> { ["PAVORO_BackendTimeout"] = timeout });

    /// <summary>A backend client in the session's scene, pointed at the run's backend by a first frame.</summary>
    private static (AppLoop Loop, PavoroAPI Api) WithClient(AppSession session)
    {
        var api = session.Scene.CreateNode("Backend").AddComponent<PavoroAPI>();
        var loop = new AppLoop(session);
        loop.BeginFrame();
        loop.EndFrame();
        return (loop, api);
    }
}

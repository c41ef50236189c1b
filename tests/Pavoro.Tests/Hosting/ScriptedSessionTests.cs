using System.Text.Json;
using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.UI;
using Pavoro.Hosting;

namespace Pavoro.Tests.Hosting;

/// <summary>The new script verbs in a headless app session on a manual clock, through its event system and log.</summary>
public sealed class ScriptedSessionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-scripted").FullName;
    private readonly CapturingLogHandler _logs = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false, false, 1, new int[0])]
    [InlineData(true, false, 0, new[] { 2 })]
    [InlineData(false, true, 0, new[] { 2 })]
    public void Tap_presses_any_node_that_takes_clicks_unless_it_is_covered_or_hidden(bool covered, bool hidden, int clicks, int[] failedLines)
    {
        using var session = NewSession();
        var canvas = TestSessions.Canvas(session);
        var tile = TestSessions.Square(session, canvas, "Tile", 120, new Vector2(0, -200));
        var counter = tile.AddComponent<ClickCounter>();
        if (covered)
        {
            // Drawn after the tile, so on top of it, and it takes the pointer itself.
            TestSessions.Square(session, canvas, "Cover", 300, new Vector2(0, -200));
        }

        tile.SetActive(!hidden);
        var loop = TestSessions.Scripted(session, "wait 0.1\ntap Tile\nwait 0.1");

        Assert.True(TestSessions.RunToEnd(loop));
        Assert.Equal(clicks, counter.Clicks);
        Assert.Equal(failedLines, loop.Script!.FailedLines);
    }

    [Theory]
    [InlineData("drag ColorWheel 0.8 0 0 0.8", -90f)]
    [InlineData("drag ColorWheel 0 0.8 0.8 0 0.2", 90f)]
    [InlineData("drag ColorWheel 0 -0.8 0.8 0 0.4", -90f)]
    [InlineData("drag ColorWheel -0.8 0 0 0.8", 90f)]
    public void A_node_drag_on_a_ring_turns_a_wheel_by_the_angle_it_sweeps(string line, float degrees)
    {
        using var session = NewSession();
        var wheelNode = TestSessions.Square(session, TestSessions.Canvas(session), "ColorWheel", 400, new Vector2(0, 100));
        var wheel = wheelNode.AddComponent<Spinner>();
        var loop = TestSessions.Scripted(session, "wait 0.1\n" + line + "\nwait 0.1");

        Assert.True(TestSessions.RunToEnd(loop));
        Assert.Empty(loop.Script!.FailedLines);
        Assert.Equal((1, 1), (wheel.Began, wheel.Ended));
        // Clockwise counts positive with y up, as the colour wheel counts it. Each frame moves the finger more than the
        // event system's drag threshold, so the drag begins with the first move and the wheel sees the whole sweep.
        Assert.Equal(degrees, wheel.Swept, 0.5f);
    }

    [Fact]
    public void Until_log_goes_on_in_the_frame_after_a_component_wrote_the_line()
    {
        using var session = NewSession();
        var announcer = session.Scene.CreateNode("Announcer").AddComponent<Announcer>();
        var dump = Path.Combine(_dir, "dump.json");
        var loop = TestSessions.Scripted(session, $"until log \"is ready\" 5\ndump {dump}");

        Assert.True(TestSessions.RunToEnd(loop));
        Assert.Empty(loop.Script!.FailedLines);
        // The dump names the frames completed when it was written: the frame that logged, no more.
        Assert.Equal(announcer.LoggedOnFrame, JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("frame").GetInt64());
        Assert.Contains("The square is ready", _logs.Texts);
    }

    [Fact]
    public void Until_places_counts_the_places_the_app_knows()
    {
        using var session = NewSession();
        session.Places = new CloudAnchorCollection(session.Log);
        var tracker = session.Scene.CreateNode("Tracker").AddComponent<PlaceTracker>();
        tracker.Places = session.Places;
        var dump = Path.Combine(_dir, "dump.json");
        var loop = TestSessions.Scripted(session, $"until places Tracked 2 10\ndump {dump}");

        Assert.True(TestSessions.RunToEnd(loop));
        Assert.Empty(loop.Script!.FailedLines);
        var json = JsonDocument.Parse(File.ReadAllText(dump)).RootElement;
        Assert.Equal(2 * PlaceTracker.FramesApart, json.GetProperty("frame").GetInt64());
        Assert.Equal(["Tracked", "Tracked"], json.GetProperty("places").EnumerateArray().Select(p => p.GetProperty("state").GetString()));
    }

    private AppSession NewSession() => TestSessions.New(_dir, _logs, ["--headless", "--unpaced", "--seed", "3"]);

    private sealed class ClickCounter : Component, IPointerClickHandler
    {
        public int Clicks { get; private set; }

        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    /// <summary>Sums the angle the finger sweeps round the node's centre, positive clockwise with y up.</summary>
    private sealed class Spinner : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public float Swept { get; private set; }

        public int Began { get; private set; }

        public int Ended { get; private set; }

        public void OnBeginDrag(PointerEventData eventData) => Began++;

        public void OnDrag(PointerEventData eventData)
        {
            var centre = Node.GetComponent<RectTransform>()!.ScreenRect.Center;
            var p = eventData.Position - centre;
            var q = eventData.Position - eventData.Delta - centre;
            Swept += MathF.Atan2((p.X * q.Y) - (q.X * p.Y), Vector2.Dot(p, q)) * Rotations.Rad2Deg;
        }

        public void OnEndDrag(PointerEventData eventData) => Ended++;
    }

    private sealed class Announcer : Component
    {
        public long LoggedOnFrame { get; private set; } = -1;

        protected override void Update()
        {
            if (LoggedOnFrame < 0 && Scene!.Time.FrameCount == 75)
            {
                Log.Log("The square is ready");
                LoggedOnFrame = Scene.Time.FrameCount;
            }
        }
    }

    /// <summary>Learns of a place and tracks it every <see cref="FramesApart"/> frames.</summary>
    private sealed class PlaceTracker : Component
    {
        public const int FramesApart = 40;

        public CloudAnchorCollection? Places { get; set; }

        protected override void Update()
        {
            var frame = Scene!.Time.FrameCount;
            if (frame % FramesApart == 0 && frame / FramesApart <= 3)
            {
                var id = $"ca-{frame}";
                var record = new Anchor { _id = "db-" + id, cloudanchor = id, location = new Pavoro.Contracts.Location { type = "Point", coordinates = [47.3f, 8.5f] }, date = "2026-12-22T10:00:00Z" };
                Places!.AddAnchor(new PavoroCloudAnchor(record, Log) { State = PavoroAnchorState.Tracked });
            }
        }
    }
}

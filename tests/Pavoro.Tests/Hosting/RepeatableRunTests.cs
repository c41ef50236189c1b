using System.Text.Json;
using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.UI;
using Pavoro.Hosting;

namespace Pavoro.Tests.Hosting;

/// <summary>
/// A scripted session that places an object, walks round it until its cloud anchor is hosted and dumps the result:
/// the same seed, profile, start and data give the same dump byte for byte. The store and the profile persist in
/// the data folder and are inputs of a run, so a repeat starts from a fresh data folder as the first run did.
/// </summary>
public sealed class RepeatableRunTests : IDisposable
{
    private const string StartSeed = "5";

    // From the plaza's start, looking 40 degrees down, the centre of the screen meets the ground 1.79 m ahead. The
    // upload takes longer than the walk round, so the script can wait for its log line.
    private const string Script = """
        walk 0 0.3 0.5      # a small step aside, so that the tracker starts
        walk 0 -0.3 0.5
        turn 0 -40 0.5
        wait 1
        tap button-place
        orbit 0 0 -6.212 1.788 360 12
        until log "Succeed to host the Cloud Anchor" 30
        until places Tracked 1 5
        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-repeat").FullName;
    private int _runs;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string, bool, bool> SecondRuns => new()
    {
        // case, seed of the second run, second run on the first run's data folder, same dump
        { "a fresh data folder, the same seed", StartSeed, false, true },
        { "a fresh data folder, another seed", "6", false, false },
        { "the first run's data folder, the same seed", StartSeed, true, false },
    };

    [Theory]
    [MemberData(nameof(SecondRuns))]
    public void A_scripted_hosting_session_repeats_its_dump_byte_for_byte_from_the_same_inputs(string name, string seed, bool sameData, bool sameDump)
    {
        var firstData = Path.Combine(_dir, "data-1");
        var first = Run(firstData, StartSeed);
        var second = Run(sameData ? firstData : Path.Combine(_dir, "data-2"), seed);

        var firstId = Assert.Single(first.Places).CloudAnchorId;
        var secondId = Assert.Single(second.Places).CloudAnchorId;
        Assert.Matches("^ca_[0-9a-f]{32}$", firstId);
        if (sameDump)
        {
            Assert.True(first.Json == second.Json, $"{name}: the dumps differ:{Environment.NewLine}{first.Json}{Environment.NewLine}{second.Json}");
        }
        else
        {
            // Another seed draws another id; on the same store a repeated id is passed over, never reused.
            Assert.NotEqual(firstId, secondId);
        }
    }

    private (string Json, List<(string CloudAnchorId, string State)> Places) Run(string dataFolder, string seed)
    {
        var logs = new CapturingLogHandler();
        var dump = Path.Combine(_dir, $"dump-{++_runs}.json");
        using (var session = TestSessions.New(dataFolder, logs, ["--headless", "--unpaced", "--seed", seed, "--dump", dump, "--sim", "HostingSeconds=12"]))
        {
            var places = new CloudAnchorCollection(session.Log);
            session.Places = places;
            var manager = AddManager(session, places);
            var button = TestSessions.Square(session, TestSessions.Canvas(session), "button-place", 120, new Vector2(0, -400)).AddComponent<Button>();
            button.onClick.AddListener(() => PlaceAndHost(session, manager));
            manager.onAnchorCreated.AddListener(hosted =>
            {
                var record = new Anchor { _id = "db-1", cloudanchor = hosted.CloudAnchorId!, location = new Pavoro.Contracts.Location { type = "Point", coordinates = [47.37f, 8.54f] }, date = "2026-06-01T10:00:00Z" };
                places.AddAnchor(new PavoroCloudAnchor(record, session.Log) { State = PavoroAnchorState.Tracked });
            });
            var loop = TestSessions.Scripted(session, Script);

            Assert.True(TestSessions.RunToEnd(loop), "the script never ended");
            Assert.True(loop.Script!.FailedLines.Count == 0, string.Join(Environment.NewLine, logs.Texts.TakeLast(20)));
        }

        var json = File.ReadAllText(dump);
        var found = JsonDocument.Parse(json).RootElement.GetProperty("places").EnumerateArray()
            .Select(p => (p.GetProperty("cloudAnchorId").GetString()!, p.GetProperty("state").GetString()!)).ToList();
        return (json, found);
    }

    private static CloudAnchorManager AddManager(AppSession session, CloudAnchorCollection places)
    {
        var ring = new Node("Quality ring");
        ring.AddComponent<MapQualityIndicator>().radius = 0.1f;
        var node = session.Scene.CreateNode("Cloud anchors");
        node.SetActive(false);
        var manager = node.AddComponent<CloudAnchorManager>();
        manager.cloudAnchorCollection = places;
        manager.MapQualityIndicatorPrefab = ring;
        manager.CloudAnchorPrefab = new Node("Marker");
        manager.MainCamera = session.Phone.Session!.CameraNode;
        node.SetActive(true);
        return manager;
    }

    /// <summary>What the placement controller will do: an object on the aimed plane, its anchor handed on for hosting.</summary>
    private static void PlaceAndHost(AppSession session, CloudAnchorManager manager)
    {
        var platform = session.Scene.Platform;
        var hits = new List<ArRaycastHit>();
        var centre = new Vector2(session.Scene.Input.ScreenWidth / 2f, session.Scene.Input.ScreenHeight / 2f);
        Assert.True(platform.Require<IArRaycaster>().Raycast(centre, hits), "no plane at the centre of the screen");
        var plane = platform.Require<IArPlanes>().GetPlane(hits[0].TrackableId)!;
        var anchor = platform.Require<IArAnchors>().AttachAnchor(plane, hits[0].Pose)!;
        session.Scene.CreateNode("Chair", anchor.Node).AddComponent<PavoroObject>().prefabId = "chair-1";
        manager.CreateCloudAnchor(anchor, plane.Alignment);
    }
}

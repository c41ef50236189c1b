using BenchmarkDotNet.Attributes;
using Pavoro.Catalogue;
using Perfolizer.Mathematics.OutlierDetection;
using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.TestSupport;

namespace Pavoro.Benchmarks.Anchors;

/// <summary>
/// Main-thread frames of discovery, each measured alone on a fresh scene with the resolver and the cloud anchor
/// manager of a tracking session: <see cref="ReplyFrame"/> turns a read reply of 1,000 places (10 objects each) into
/// cached places, <see cref="ResolveFrame"/> is the next one, in which the manager queues all of them and sends the
/// resolve batch; <see cref="RecreateFrame"/> recreates a resolved place of 100 stored objects from the catalogue.
/// Every one must stay under 16 ms; recreation under 2 ms. Log lines go to memory, as the diagnostics overlay keeps them.
/// Slow runs are kept in the figures (a frame that a collection stretches is still a long frame).
/// </summary>
[MemoryDiagnoser]
[MaxColumn]
[Outliers(OutlierMode.DontRemove)]
public class DiscoveryFrameBenchmarks
{
    private static readonly PrefabCollection Catalogue = PrefabCatalogue.LoadDefault();

    private AnchorEntries _reply = null!;
    private SceneRunner _runner = null!;
    private AnchorResolver _resolver = null!;
    private CloudAnchorCollection _places = null!;
    private ResolvedAnchor _resolved = null!;

    [Params(1000)]
    public int Places { get; set; }

    [Params(100)]
    public int StoredObjects { get; set; }

    [GlobalSetup]
    public void Setup() => _reply = BackendJson.ReadListReply(ListReplyBenchmarks.MakeReply(Places, 10));

    [IterationSetup(Target = nameof(ReplyFrame))]
    public void ReplyQueued()
    {
        NewScene();
        _resolver.OnAnchorsDownloaded(_reply, null);
        Settle();
    }

    [Benchmark]
    [InvocationCount(1)]
    public void ReplyFrame() => _runner.Step();

    [IterationSetup(Target = nameof(ResolveFrame))]
    public void PlacesCached()
    {
        ReplyQueued();
        _runner.Step();
        Settle();
    }

    [Benchmark]
    [InvocationCount(1)]
    public void ResolveFrame() => _runner.Step();

    [IterationSetup(Target = nameof(RecreateFrame))]
    public void PlaceResolving()
    {
        NewScene();
        var templates = Catalogue.value;
        var record = new Anchor
        {
            _id = "db-bench",
            cloudanchor = "ua-bench",
            location = new Contracts.Location { type = "Point", coordinates = [48.5f, 11.5f] },
            date = "2026-12-22T18:59:20.123Z",
            objects = [.. Enumerable.Range(0, StoredObjects).Select(i => new SceneObject
            {
                prefabid = templates[i % templates.Count].uniqueId,
                position = [i * 0.1f, 0f, 1f],
                rotation = [0f, 0.3826834f, 0f, 0.9238795f],
                scale = [1f, 1f, 1f],
                color = "#FF7F00FF",
                author = "Anonymous",
                _id = $"{i:x24}",
            })],
        };
        _resolver.OnAnchorsDownloaded(new AnchorEntries { anchors = [record] }, null);
        _runner.Step(2);
        _resolved = new ResolvedAnchor("ua-bench", _runner.Scene.CreateNode("Cloud Anchor ua-bench"));
        Settle();
    }

    /// <summary>What the resolver does on the resolved-anchor event, alone.</summary>
    [Benchmark]
    [InvocationCount(1)]
    public void RecreateFrame() => _resolver.RecreateAnchor(_resolved);

    private void NewScene()
    {
        var log = new Logger(new CapturingLogHandler());
        _runner = TestScene.Runner(log);
        var scene = _runner.Scene;
        scene.Platform.Register<IArSession>(new TrackingSession(scene.CreateNode("AR Camera")));
        scene.Platform.Register<ICloudAnchorService>(new PendingService());
        _places = new CloudAnchorCollection(log);
        _resolver = DiscoveryScene.Build(scene, _places, r => r.prefabCollection = Catalogue);
        // Started; without a fix it asks the backend for nothing.
        _runner.Step();
    }

    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    private sealed class TrackingSession(Node camera) : IArSession
    {
        public ArSessionState State => ArSessionState.Tracking;

        public bool IsTracking => true;

        public Node CameraNode { get; } = camera;
    }

    private sealed class PendingService : ICloudAnchorService
    {
        public ICloudAnchor? HostCloudAnchor(IArAnchor anchor, int lifetimeDays) => null;

        public ICloudAnchor? ResolveCloudAnchor(string cloudAnchorId) => new ResolvedAnchor(cloudAnchorId, null) { State = CloudAnchorState.InProgress };

        public FeatureMapQuality EstimateFeatureMapQuality(Pose cameraPose) => FeatureMapQuality.Insufficient;
    }

    private sealed class ResolvedAnchor(string id, Node? node) : ICloudAnchor
    {
        public CloudAnchorState State { get; init; } = CloudAnchorState.Success;

        public string? CloudAnchorId { get; } = id;

        public Node? Node { get; } = node;
    }
}

using BenchmarkDotNet.Attributes;
using Perfolizer.Mathematics.OutlierDetection;
using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.TestSupport;

namespace Pavoro.Benchmarks.Anchors;

/// <summary>
/// A read reply of 100,000 places (one object each) on a scene with the resolver and the cloud anchor manager, taken
/// with the resolver's bound of <see cref="AnchorResolver.DefaultMaxPlacesPerReply"/> places and, as the peer, with
/// no bound: <see cref="ReplyFrame"/> turns it into places, <see cref="LaterFrame"/> is a frame once they are all
/// being looked for. The bound must keep both frames far below the unbounded ones, and their memory too.
/// </summary>
[MemoryDiagnoser]
[MaxColumn]
[Outliers(OutlierMode.DontRemove)]
public class ReplyBoundBenchmarks
{
    private AnchorEntries _reply = null!;
    private SceneRunner _runner = null!;
    private AnchorResolver _resolver = null!;

    [Params(100_000)]
    public int Places { get; set; }

    [Params(AnchorResolver.DefaultMaxPlacesPerReply, int.MaxValue)]
    public int Bound { get; set; }

    [GlobalSetup]
    public void Setup() => _reply = BackendJson.ReadListReply(ListReplyBenchmarks.MakeReply(Places, 1));

    [IterationSetup(Target = nameof(ReplyFrame))]
    public void ReplyQueued()
    {
        var log = new Logger(new CapturingLogHandler());
        _runner = TestScene.Runner(log);
        _resolver = DiscoveryScene.Build(_runner.Scene, new CloudAnchorCollection(log), r => r.maxPlacesPerReply = Bound);
        _runner.Step();
        _resolver.OnAnchorsDownloaded(_reply, null);
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Benchmark]
    [InvocationCount(1)]
    public void ReplyFrame() => _runner.Step();

    [IterationSetup(Target = nameof(LaterFrame))]
    public void PlacesResolving()
    {
        ReplyQueued();
        _runner.Step(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Benchmark]
    [InvocationCount(1)]
    public void LaterFrame() => _runner.Step();
}

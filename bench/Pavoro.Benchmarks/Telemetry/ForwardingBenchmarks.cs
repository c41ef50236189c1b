using BenchmarkDotNet.Attributes;

namespace Pavoro.Benchmarks.Telemetry;

/// <summary>
/// The main thread's cost of one log line while the MQTT link is connected: with replication on (the line is queued
/// for the sender; the queue is full after the first moments, so this is the cost under a burst, dropping the oldest)
/// against replication off. The log call itself allocates the one-element argument array in both.
/// </summary>
[MemoryDiagnoser]
public class ForwardingBenchmarks
{
    private const string Line = "Anchor 3f2a resolved at 12.40 m";

    private ConnectedLink _link = null!;

    [Params(true, false)]
    public bool Replicate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _link = ConnectedLink.StartAsync(Replicate, 10_000).GetAwaiter().GetResult();
        // One frame so that the logger takes the setting.
        _link.Runner.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _link.DisposeAsync().AsTask().GetAwaiter().GetResult();

    [Benchmark]
    public void LogLine() => _link.Log.Log(Line);
}

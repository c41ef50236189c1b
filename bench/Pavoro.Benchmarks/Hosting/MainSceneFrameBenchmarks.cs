using BenchmarkDotNet.Attributes;

namespace Pavoro.Benchmarks.Hosting;

/// <summary>
/// One frame of the whole app but drawing: the real main scene with 1,000 placed objects and 50 places being
/// resolved (<see cref="BusyMainScene"/>), the simulated phone included. Aim: at most 1 ms, nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class MainSceneFrameBenchmarks
{
    private BusyMainScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new BusyMainScene();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark]
    public void Frame() => _scene.Frame();
}

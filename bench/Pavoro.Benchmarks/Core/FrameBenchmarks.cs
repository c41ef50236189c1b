using BenchmarkDotNet.Attributes;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.TestSupport;

namespace Pavoro.Benchmarks.Core;

/// <summary>Engine overhead of one frame: 1,000 active components with trivial per-frame work.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private SceneRunner _runner = null!;

    [Params(1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runner = TestScene.Runner();
        for (var i = 0; i < Components; i++)
        {
            _runner.Scene.CreateNode($"n{i}").AddComponent<Counter>();
        }

        _runner.Step(2);
    }

    [Benchmark]
    public void Frame() => _runner.Step();

    private sealed class Counter : Component
    {
        private int _count;

        protected internal override void Update() => _count++;
    }
}

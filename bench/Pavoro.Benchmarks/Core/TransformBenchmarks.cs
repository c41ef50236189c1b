using BenchmarkDotNet.Attributes;
using Pavoro.Engine;
using Pavoro.TestSupport;

namespace Pavoro.Benchmarks.Core;

/// <summary>World-pose reads at the bottom of a 10-deep hierarchy, with and without a moved root.</summary>
[MemoryDiagnoser]
public class TransformBenchmarks
{
    private Transform _root = null!;
    private Transform _leaf = null!;
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        var scene = TestScene.Runner().Scene;
        var node = scene.CreateNode("0");
        _root = node.Transform;
        for (var i = 1; i < 10; i++)
        {
            node = scene.CreateNode(i.ToString(System.Globalization.CultureInfo.InvariantCulture), node);
            node.Transform.LocalPosition = new Vector3(0, 1, 0);
            node.Transform.LocalRotation = Rotations.Euler(0, 10, 0);
        }

        _leaf = node.Transform;
    }

    [Benchmark]
    public Pose ReadCached() => new(_leaf.Position, _leaf.Rotation);

    [Benchmark]
    public Pose ReadAfterRootMoved()
    {
        _x += 0.001f;
        _root.LocalPosition = new Vector3(_x, 0, 0);
        return new Pose(_leaf.Position, _leaf.Rotation);
    }
}

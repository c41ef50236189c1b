using BenchmarkDotNet.Attributes;
using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.TestSupport;

namespace Pavoro.Benchmarks.Physics;

/// <summary>One penetration test between two overlapping colliders, per shape pair: the unsticking of a placed object runs one a frame.</summary>
[MemoryDiagnoser]
public class PenetrationBenchmarks
{
    private PhysicsWorld _physics = null!;
    private Collider _a = null!;
    private Collider _b = null!;
    private Quaternion _turn;

    [Params("box-box", "capsule-box", "sphere-capsule", "hull-box")]
    public string Pair { get; set; } = "box-box";

    [GlobalSetup]
    public void Setup()
    {
        var scene = TestScene.Runner().Scene;
        _physics = scene.Physics;
        var parts = Pair.Split('-');
        _a = Make(scene, parts[0]);
        _b = Make(scene, parts[1]);
        _turn = Rotations.Euler(20, 35, 10);
        if (!_physics.ComputePenetration(_a, new Vector3(0.4f, 0.3f, 0.1f), _turn, _b, Vector3.Zero, Quaternion.Identity, out _, out _))
        {
            throw new InvalidOperationException($"The {Pair} pair does not overlap.");
        }
    }

    [Benchmark]
    public float Penetration()
    {
        _physics.ComputePenetration(_a, new Vector3(0.4f, 0.3f, 0.1f), _turn, _b, Vector3.Zero, Quaternion.Identity, out _, out var distance);
        return distance;
    }

    private static Collider Make(Scene scene, string shape)
    {
        var node = scene.CreateNode(shape);
        switch (shape)
        {
            case "box":
                return node.AddComponent<BoxCollider>();
            case "sphere":
                return node.AddComponent<SphereCollider>();
            case "capsule":
                return node.AddComponent<CapsuleCollider>();
            default:
                // A 32-sided prism: a typical mesh hull.
                var points = new Vector3[64];
                for (var i = 0; i < 32; i++)
                {
                    var angle = i * MathF.Tau / 32;
                    points[i * 2] = new Vector3(MathF.Cos(angle) * 0.5f, -0.5f, MathF.Sin(angle) * 0.5f);
                    points[(i * 2) + 1] = new Vector3(MathF.Cos(angle) * 0.5f, 0.5f, MathF.Sin(angle) * 0.5f);
                }

                var hull = node.AddComponent<ConvexHullCollider>();
                hull.SetPoints(points);
                return hull;
        }
    }
}

using BenchmarkDotNet.Attributes;
using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.TestSupport;

namespace Pavoro.Benchmarks.Physics;

/// <summary>
/// One ray cast against 10,000 box colliders (a 100 x 100 field of turned boxes of mixed sizes), through the broad
/// phase and by testing every collider, side by side.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RaycastBenchmarks
{
    private PhysicsWorld _physics = null!;
    private Transform _mover = null!;
    private float _step;
    private Vector3 _origin;
    private Vector3 _direction;

    [Params(10_000)]
    public int Boxes { get; set; }

    /// <summary>"across": low over the field from a corner, hitting a box far in; "down": an aim from above onto the middle; "miss": above everything.</summary>
    [Params("across", "down", "miss")]
    public string Aim { get; set; } = "across";

    [GlobalSetup]
    public void Setup()
    {
        var scene = TestScene.Runner().Scene;
        var random = new Random(42);
        var side = (int)Math.Ceiling(Math.Sqrt(Boxes));
        for (var i = 0; i < Boxes; i++)
        {
            var node = scene.CreateNode($"box {i}");
            node.Transform.Position = new Vector3((i % side) * 3f, random.NextSingle() * 2f, (i / side) * 3f);
            node.Transform.Rotation = Rotations.Euler(0, random.NextSingle() * 360f, 0);
            node.AddComponent<BoxCollider>().Size = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f + random.NextSingle());
        }

        _physics = scene.Physics;
        _mover = scene.Roots[0].Transform;
        (_origin, _direction) = Aim switch
        {
            "across" => (new Vector3(-5f, 1.5f, -2f), Vector3.Normalize(new Vector3(1f, -0.004f, 0.71f))),
            "down" => (new Vector3(150f, 40f, 100f), Vector3.Normalize(new Vector3(0f, -1f, 0.3f))),
            _ => (new Vector3(-5f, 10f, -5f), Vector3.Normalize(new Vector3(1f, 0f, 1f))),
        };

        // Both ways must agree before their times mean anything.
        var viaTree = _physics.Raycast(_origin, _direction, out var a, 1000f, LayerMask.All);
        var viaAll = _physics.RaycastEveryCollider(_origin, _direction, out var b, 1000f, LayerMask.All);
        if (viaTree != viaAll || (viaTree && a.Collider != b.Collider))
        {
            throw new InvalidOperationException($"Broad phase and full scan disagree for '{Aim}'.");
        }
    }

    [Benchmark]
    public bool BroadPhase() => _physics.Raycast(_origin, _direction, out _, 1000f, LayerMask.All);

    /// <summary>The same cast right after one box moved: the broad phase first refreshes that box.</summary>
    [Benchmark]
    public bool BroadPhaseAfterAMove()
    {
        _step = -_step + 0.001f;
        _mover.LocalPosition = new Vector3(_step, 0, 0);
        return _physics.Raycast(_origin, _direction, out _, 1000f, LayerMask.All);
    }

    [Benchmark(Baseline = true)]
    public bool EveryCollider() => _physics.RaycastEveryCollider(_origin, _direction, out _, 1000f, LayerMask.All);
}

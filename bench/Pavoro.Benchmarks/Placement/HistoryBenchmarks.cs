using BenchmarkDotNet.Attributes;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;
using Pavoro.Engine;
using Pavoro.Placement;
using Pavoro.TestSupport;
using Pavoro.UI;
using static Pavoro.Placement.ManipulateObjects;

namespace Pavoro.Benchmarks.Placement;

/// <summary>
/// Undoing and then redoing 10,000 history entries one at a time; each step moves an object (with a renderer and a
/// collider), turns the colour wheel and recolours the object. Edits: 100 objects moved 100 times each, so every step
/// keeps its object shown. Creations: 10,000 objects, so every step hides or shows one of them.
/// </summary>
[MemoryDiagnoser]
public class HistoryBenchmarks
{
    private const int Entries = 10_000;

    private SceneRunner _runner = null!;
    private ManipulateObjects _controller = null!;

    [Params("edits", "creations")]
    public string Kind { get; set; } = "edits";

    [GlobalSetup]
    public void Setup()
    {
        _runner = TestScene.Runner();
        var scene = _runner.Scene;
        var canvas = scene.CreateNode("canvas").AddComponent<Canvas>();
        var wheelNode = scene.CreateNode("wheel", canvas.Node);
        wheelNode.AddComponent<RectTransform>().SizeDelta = new Vector2(400f);
        var picker = scene.CreateNode("picker", wheelNode).AddComponent<RectTransform>();
        picker.AnchoredPosition = new Vector2(200f, 0f);
        wheelNode.AddComponent(new ColorPaletteController { picker = picker });
        _controller = scene.CreateNode("controller").AddComponent<ManipulateObjects>();
        var anchor = scene.CreateNode("anchor");
        var material = new Material(Shader.Standard, "template");

        var objects = Kind == "edits" ? 100 : Entries;
        var infos = new ManipulationObjectInfo[objects];
        for (var i = 0; i < objects; i++)
        {
            var node = scene.CreateNode($"object {i}", anchor);
            node.AddComponent<MeshRenderer>().SharedMaterial = material;
            node.AddComponent<BoxCollider>();
            infos[i] = new ManipulationObjectInfo(node);
            infos[i].RemoveColourListeners();
        }

        for (var e = 0; e < Entries; e++)
        {
            var info = infos[e % objects];
            var round = e / objects;
            var start = Kind == "edits"
                ? State(true, round, round * 0.01f)
                : new ManipulationObjectStateInfo();
            _controller.DocumentObjectManipulation(new ObjectManipulation(info, start, State(true, round + 1, (round + 1) * 0.01f)));
        }

        _runner.Step(2);

        // Warm-up: every list has reached its size and every renderer has its own material.
        UndoThenRedoEveryEntry();
    }

    [Benchmark(OperationsPerInvoke = 2 * Entries)]
    public void UndoThenRedoEveryEntry()
    {
        for (var i = 0; i < Entries; i++)
        {
            _controller.UndoObjectManipulation();
        }

        for (var i = 0; i < Entries; i++)
        {
            _controller.RedoObjectManipulation();
        }
    }

    private static ManipulationObjectStateInfo State(bool active, float x, float hue) =>
        new(active, new Vector3(x, 0f, 0f), Quaternion.Identity, Vector3.One, Color.White, hue);
}

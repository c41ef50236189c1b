using BenchmarkDotNet.Attributes;
using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.TestSupport;

namespace Pavoro.Benchmarks.Rendering;

/// <summary>
/// The main-thread work of one phone-sized screenshot: drawing the view headless, reading it back and encoding
/// the PNG, all of which happen within one frame.
/// </summary>
[MemoryDiagnoser]
public class ScreenshotBenchmarks
{
    private const int Width = 1080;
    private const int Height = 2340;

    private Camera _camera = null!;
    private Texture2D _image = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scene = TestScene.Runner().Scene;
        _camera = scene.CreateNode("camera").AddComponent<Camera>();
        _camera.Transform.SetPositionAndRotation(new Vector3(0f, 1.5f, 0f), Rotations.Euler(25f, 0f, 0f));
        _camera.TargetTexture = new RenderTexture(Width, Height, 16);
        var floor = scene.CreateNode("floor");
        floor.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Plane(40f, 40f);
        floor.AddComponent<MeshRenderer>().Material = new Material(Shader.Standard) { Color = Color.Grey };
        var meshes = new[] { PrimitiveMeshes.Cube(), PrimitiveMeshes.Sphere(), PrimitiveMeshes.Star(), PrimitiveMeshes.Torus() };
        for (var i = 0; i < 12; i++)
        {
            var node = scene.CreateNode($"object{i}");
            node.Transform.Position = new Vector3((i % 4) - 1.5f, 0.5f, 2f + (i / 4));
            node.AddComponent<MeshFilter>().Mesh = meshes[i % meshes.Length];
            node.AddComponent<MeshRenderer>().Material = new Material(Shader.Standard) { Color = Color.FromHsv(i / 12f, 0.8f, 0.9f) };
        }

        _image = new Texture2D(Width, Height);
        _camera.Render();
        _image.ReadPixels(_camera.TargetTexture, new RectInt(0, 0, Width, Height), 0, 0);
    }

    [Benchmark]
    public void DrawHeadless() => _camera.Render();

    [Benchmark]
    public void ReadBack() => _image.ReadPixels(_camera.TargetTexture!, new RectInt(0, 0, Width, Height), 0, 0);

    [Benchmark]
    public byte[] EncodePng() => _image.EncodeToPng();
}

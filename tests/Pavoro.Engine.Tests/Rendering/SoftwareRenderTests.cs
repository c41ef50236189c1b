using Pavoro.Engine.Rendering;
using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Rendering;

public class SoftwareRenderTests
{
    private static readonly Color Sky = new(0f, 0f, 0f, 1f);

    private static (Scene Scene, Camera Camera) Setup()
    {
        var scene = TestScene.Runner().Scene;
        var camera = scene.CreateNode("camera").AddComponent<Camera>();
        camera.ClearColor = Sky;
        camera.TargetTexture = new RenderTexture(64, 48, 16);
        return (scene, camera);
    }

    private static MeshRenderer AddCube(Scene scene, Vector3 position, Color color, float size = 1f)
    {
        var node = scene.CreateNode("cube");
        node.Transform.Position = position;
        node.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube(new Vector3(size));
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Material = new Material(Shader.Standard) { Color = color };
        return renderer;
    }

    private static Color Pixel(Camera camera, float vx, float vy)
    {
        camera.Render();
        var target = camera.TargetTexture!;
        return target.GetPixel((int)(vx * (target.Width - 1)), (int)(vy * (target.Height - 1)));
    }

    [Fact]
    public void A_cube_in_front_shows_in_its_colour_and_the_rest_is_clear()
    {
        var (scene, camera) = Setup();
        AddCube(scene, new Vector3(0f, 0f, 5f), Color.Red);

        var centre = Pixel(camera, 0.5f, 0.5f);
        Assert.True(centre.R > 0.3f && centre.G == 0f && centre.B == 0f, $"centre is {centre}");
        Assert.Equal(Sky, Pixel(camera, 0f, 0f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nearer_surfaces_hide_farther_ones_whatever_the_drawing_order(bool nearFirst)
    {
        var (scene, camera) = Setup();
        if (nearFirst)
        {
            AddCube(scene, new Vector3(0f, 0f, 4f), Color.Blue);
        }

        AddCube(scene, new Vector3(0f, 0f, 8f), Color.Red, size: 4f);
        if (!nearFirst)
        {
            AddCube(scene, new Vector3(0f, 0f, 4f), Color.Blue);
        }

        var centre = Pixel(camera, 0.5f, 0.5f);
        Assert.True(centre.B > 0.3f && centre.R == 0f, $"centre is {centre}");
        Assert.True(Pixel(camera, 0.5f, 0.75f).R > 0.3f);
    }

    [Fact]
    public void Hidden_renderers_culled_layers_and_things_behind_the_camera_are_not_drawn()
    {
        var (scene, camera) = Setup();
        AddCube(scene, new Vector3(0f, 0f, -5f), Color.Red);
        AddCube(scene, new Vector3(0f, 0f, 5f), Color.Green).Enabled = false;
        AddCube(scene, new Vector3(0f, 0f, 6f), Color.Blue).Node.Layer = 5;
        camera.CullingMask = camera.CullingMask.Without(5);

        Assert.Equal(Sky, Pixel(camera, 0.5f, 0.5f));
    }

    [Fact]
    public void Transparent_materials_blend_over_what_is_behind()
    {
        var (scene, camera) = Setup();
        AddCube(scene, new Vector3(0f, 0f, 8f), Color.Red, size: 4f);
        var glass = AddCube(scene, new Vector3(0f, 0f, 4f), Color.Blue with { A = 0.5f });
        glass.Material.RenderQueue = Material.TransparentQueue;

        var centre = Pixel(camera, 0.5f, 0.5f);
        Assert.True(centre.R > 0.1f && centre.B > 0.1f, $"centre is {centre}");
    }

    [Fact]
    public void A_floor_through_the_near_plane_is_clipped_not_lost()
    {
        var (scene, camera) = Setup();
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 1.5f, 0f), Rotations.Euler(30f, 0f, 0f));
        var floor = scene.CreateNode("floor");
        floor.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Plane(100f, 100f);
        floor.AddComponent<MeshRenderer>().Material = new Material(Shader.Standard) { Color = Color.Green };

        Assert.True(Pixel(camera, 0.5f, 0.05f).G > 0.5f);
        Assert.True(Pixel(camera, 0.5f, 0.95f).G > 0.5f);
    }

    [Fact]
    public void Particles_show_as_squares()
    {
        var (scene, camera) = Setup();
        var emitter = scene.CreateNode("sparks").AddComponent<ParticleEmitter>();
        emitter.Transform.Position = new Vector3(0f, 0f, 3f);
        emitter.ShapeRadius = 0f;
        emitter.StartSpeed = 0f;
        emitter.StartSize = 0.5f;
        emitter.StartColor = Color.Green;
        emitter.Emit(1);

        Assert.True(Pixel(camera, 0.5f, 0.5f).G > 0.9f);
    }
}

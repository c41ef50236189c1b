using Pavoro.Engine.Physics;
using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Physics;

/// <summary>Small builders shared by the physics tests.</summary>
internal static class PhysicsFixtures
{
    public const float Tolerance = 1e-3f;

    public static Scene NewScene() => TestScene.Runner().Scene;

    public static BoxCollider Box(Scene scene, string name, Vector3 position, Vector3? size = null, int layer = 0, Node? parent = null)
    {
        var node = scene.CreateNode(name, parent);
        node.Layer = layer;
        node.Transform.LocalPosition = position;
        var box = node.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    public static SphereCollider Sphere(Scene scene, string name, Vector3 position, float radius, int layer = 0)
    {
        var node = scene.CreateNode(name);
        node.Layer = layer;
        node.Transform.Position = position;
        var sphere = node.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return sphere;
    }

    public static CapsuleCollider Capsule(Scene scene, string name, Vector3 position, float radius, float height, CapsuleDirection direction, int layer = 0)
    {
        var node = scene.CreateNode(name);
        node.Layer = layer;
        node.Transform.Position = position;
        var capsule = node.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Direction = direction;
        return capsule;
    }

    public static void Near(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"{what}: expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, string what)
    {
        Assert.True(MathF.Abs(expected - actual) < Tolerance, $"{what}: expected {expected}, got {actual}");
    }
}

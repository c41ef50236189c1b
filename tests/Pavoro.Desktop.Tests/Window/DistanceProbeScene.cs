using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Hosting;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>
/// A crowded plaza seen from afar, as a scene of its own: rows of spheres, cylinders and cubes from 20 to 70 m ahead
/// of the phone on the left of the picture and a glow of particles beside each row on the right, small enough on the
/// screen that the renderer draws them in its coarser versions.
/// </summary>
internal static class DistanceProbeScene
{
    /// <summary>Frames stepped before the pictures: the glows fill up to their particles' lifetime.</summary>
    public const int Frames = 180;

    public static SceneRegistry Registry()
    {
        var scenes = new SceneRegistry();
        scenes.Add(SceneRegistry.StartupIndex, "Distance probe", Build);
        return scenes;
    }

    private static void Build(Scene scene, AppSession session)
    {
        var eye = session.DevicePose.Position;
        Vector3 Ahead(float x, float y, float z) => session.Phone.Session!.ToSession(new Vector3(eye.X + x, y, eye.Z + z));
        Mesh[] meshes = [PrimitiveMeshes.Sphere(0.18f), PrimitiveMeshes.Cylinder(0.12f, 0.4f), PrimitiveMeshes.Cube(new Vector3(0.3f))];
        var materials = Enumerable.Range(0, 6).Select(i => new Material(Shader.Standard, $"Colour {i}") { Color = Color.FromHsv(i / 6f, 0.7f, 0.9f) }).ToArray();
        var n = 0;
        for (var z = 20f; z <= 70f; z += 5f)
        {
            // From the left edge of the view at that distance to its middle.
            var half = 0.22f * z;
            for (var x = -half; x <= -0.1f * half; x += 0.8f, n++)
            {
                var node = scene.CreateNode($"Object {n}");
                node.AddComponent<MeshFilter>().Mesh = meshes[n % meshes.Length];
                node.AddComponent<MeshRenderer>().SharedMaterial = materials[n % materials.Length];
                node.Transform.Position = Ahead(x, 0.2f, z);
            }

            var glow = scene.CreateNode($"Glow {z}");
            var emitter = glow.AddComponent<ParticleEmitter>();
            emitter.EmissionRate = 40;
            emitter.Lifetime = 2.5f;
            emitter.StartSpeed = 1.2f;
            emitter.StartSize = 0.25f;
            emitter.Shape = EmissionShape.Circle;
            emitter.ShapeRadius = 0.3f;
            emitter.StartColor = new Color(1f, 0.7f, 0.2f, 1f);
            emitter.Seed = n;
            glow.Transform.Position = Ahead(half * 0.6f, 0f, z);
        }
    }
}

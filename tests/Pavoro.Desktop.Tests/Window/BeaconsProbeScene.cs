using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Hosting;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>
/// Beacons close by, as a scene of its own: glows of particles 3 to 7 m ahead of the phone on the plaza and, among
/// them, a few placed objects in front of and behind the glows, so that both depth and blending show in the picture.
/// </summary>
internal static class BeaconsProbeScene
{
    /// <summary>Frames stepped before the pictures: the glows fill up to their particles' lifetime.</summary>
    public const int Frames = 180;

    public static SceneRegistry Registry()
    {
        var scenes = new SceneRegistry();
        scenes.Add(SceneRegistry.StartupIndex, "Beacons probe", Build);
        return scenes;
    }

    private static void Build(Scene scene, AppSession session)
    {
        // World points ahead of the phone, which looks north (+z) from its start.
        var eye = session.DevicePose.Position;
        Vector3 Ahead(float x, float y, float z) => session.Phone.Session!.ToSession(new Vector3(eye.X + x, y, eye.Z + z));
        var glows = new[] { Ahead(-0.5f, 0f, 3.2f), Ahead(0.5f, 0f, 4.5f), Ahead(-0.2f, 0f, 7f) };
        for (var i = 0; i < glows.Length; i++)
        {
            var node = scene.CreateNode($"Glow {i}");
            var emitter = node.AddComponent<ParticleEmitter>();
            emitter.EmissionRate = 60;
            emitter.Lifetime = 2.5f;
            emitter.StartSpeed = 0.8f;
            emitter.StartSize = 0.35f;
            emitter.Shape = EmissionShape.Circle;
            emitter.ShapeRadius = 0.3f;
            emitter.StartColor = new Color(1f, 0.7f, 0.2f, 1f);
            emitter.Seed = i + 1;
            node.Transform.Position = glows[i];
        }

        var cube = PrimitiveMeshes.Cube(new Vector3(0.4f));
        var sphere = PrimitiveMeshes.Sphere(0.25f);
        var objects = new[] { (cube, Ahead(-0.25f, 0.2f, 3.8f)), (sphere, Ahead(0.3f, 0.25f, 2.6f)), (cube, Ahead(0.6f, 0.2f, 5.5f)) };
        for (var i = 0; i < objects.Length; i++)
        {
            var node = scene.CreateNode($"Object {i}");
            node.AddComponent<MeshFilter>().Mesh = objects[i].Item1;
            node.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard, $"Colour {i}") { Color = Color.FromHsv(i / 3f, 0.7f, 0.9f) };
            node.Transform.Position = objects[i].Item2;
        }
    }
}

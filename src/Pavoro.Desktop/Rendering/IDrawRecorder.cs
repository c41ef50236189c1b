using Raylib_cs;

namespace Pavoro.Desktop.Rendering;

/// <summary>
/// Told what one picture of the scene view draws, in raylib's terms (GL space, raylib matrices), so that a bare
/// raylib program can draw the same work beside it.
/// </summary>
internal interface IDrawRecorder
{
    void Begin(Camera3D camera, double near, double far, int width, int height);

    void Mesh(Mesh mesh, Raylib_cs.Color color, Matrix4x4 glModel);

    void Instances(Mesh mesh, Raylib_cs.Color color, ReadOnlySpan<Matrix4x4> glModels);

    void Billboard(Vector3 glPosition, float size, Raylib_cs.Color color);

    /// <summary>A translucent triangle drawn on its own, both faces, without writing depth (the detected planes).</summary>
    void Triangle(Vector3 a, Vector3 b, Vector3 c, Raylib_cs.Color color);
}

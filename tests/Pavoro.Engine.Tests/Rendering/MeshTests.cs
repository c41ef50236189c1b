/*
 * Checks the generated primitive meshes, the validation in Mesh.SetData and the world bounds of a
 * renderer. The shape tests receive a label, Make turns it into a mesh, and the triangles are then
 * summed into a volume or compared with a facing direction. AssertConsistent adds the checks
 * common to both groups. All of this rests on one winding rule: the cross product of b - a and c -
 * a points out of a triangle's front.
 */
using Pavoro.Engine.Rendering;
using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Heights include the rounded ends: the capsule of height 2 and radius 0.5 is a cylinder of
    /// length 1 plus one full sphere, 0.785 + 0.524 = 1.309. The arrow is likewise a shaft of 0.7
    /// plus a cone of 0.3.
    /// </summary>
    public static TheoryData<string, float> ClosedShapes() => new()
    {
        // Shape, enclosed volume in cubic metres from its formula.
        { "cube 1x2x3", 6f },
        { "sphere r0.5", 4f / 3f * MathF.PI * 0.125f },
        { "cylinder r0.5 h2", MathF.PI * 0.25f * 2f },
        { "cone r0.5 h1", MathF.PI * 0.25f / 3f },
        { "capsule r0.5 h2", (MathF.PI * 0.25f * 1f) + (4f / 3f * MathF.PI * 0.125f) },
        { "torus R0.5 r0.15", 2f * MathF.PI * MathF.PI * 0.5f * 0.15f * 0.15f },
        { "arrow", (MathF.PI * 0.05f * 0.05f * 0.7f) + (MathF.PI * 0.12f * 0.12f * 0.3f / 3f) },
        { "star", StarArea(5, 0.5f, 0.2f) * 0.1f },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outward_and_enclose_their_volume(string shape, float volume)
    {
        var mesh = Make(shape);

        // The signed volume is positive only when every triangle's front faces out, and near the formula only without holes.
        var signed = 0f;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.GetTriangle(t);
            // Each triangle spans a tetrahedron with the origin, whose signed volume is a · (b ×
            // c) / 6. The parts outside the shape cancel, so the origin need not lie inside.
            signed += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
        }

        // Flat facets cut a little off round shapes, for example a 64-sided polygon fills 99.8 %
        // of its circle, so 3 % leaves room for that but not for a missing or reversed part.
        Assert.True(MathF.Abs(signed - volume) < volume * 0.03f, $"{shape}: enclosed {signed} m³, expected {volume} m³");
        AssertConsistent(mesh);
    }

    [Theory]
    [InlineData("plane", 0f, 1f, 0f, false)]
    [InlineData("quad", 0f, 0f, -1f, false)]
    [InlineData("ring", 0f, 1f, 0f, true)]
    public void Flat_shapes_face_their_side(string shape, float nx, float ny, float nz, bool twoSided)
    {
        var mesh = Make(shape);
        AssertConsistent(mesh);
        var facing = new Vector3(nx, ny, nz);
        var front = 0;
        var back = 0;
        for (var t = 0; t < mesh.TriangleCount; t++)
        {
            var (a, b, c) = mesh.GetTriangle(t);
            // For a triangle lying in the plane this is 1 or -1, with the sign telling which side
            // its front is on.
            var dot = Vector3.Dot(Vector3.Normalize(Vector3.Cross(b - a, c - a)), facing);
            Assert.True(MathF.Abs(MathF.Abs(dot) - 1f) < 1e-4f, $"{shape}: triangle {t} is not flat");
            _ = dot > 0f ? front++ : back++;
        }

        Assert.True(front > 0);
        // A two-sided shape needs as many back triangles as front ones, a one-sided shape none.
        Assert.Equal(twoSided ? front : 0, back);
    }

    [Fact]
    public void Bounds_fit_the_shapes()
    {
        Assert.Equal(new Vector3(1f, 2f, 3f), PrimitiveMeshes.Cube(new Vector3(1f, 2f, 3f)).Bounds.Size);
        AssertNear(new Vector3(1f, 1f, 1f), PrimitiveMeshes.Sphere().Bounds.Size);
        AssertNear(new Vector3(1f, 2f, 1f), PrimitiveMeshes.Capsule().Bounds.Size);
        // Across, the torus measures 2 * (0.5 + 0.15) = 1.3, and its height is the tube's
        // diameter, 0.3.
        AssertNear(new Vector3(1.3f, 0.3f, 1.3f), PrimitiveMeshes.Torus().Bounds.Size);
        var arrow = PrimitiveMeshes.Arrow(length: 2f).Bounds;
        Assert.Equal(0f, arrow.Min.Z, 4);
        Assert.Equal(2f, arrow.Max.Z, 4);
        Assert.Equal(0.5f, PrimitiveMeshes.Star().Bounds.Max.Y, 4);
    }

    [Fact]
    public void Missing_normals_are_computed_and_bad_data_is_refused()
    {
        var mesh = new Mesh("triangle");
        // The order is origin, up, right, and Y × X = -Z, so the computed normal must point to
        // negative Z.
        var vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX };
        mesh.SetData(vertices, [0, 1, 2]);
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[0]);
        Assert.Equal(1, mesh.Version);

        // Three vertices allow the indices 0 to 2, so 3 is out of range; the next call fails
        // because two indices do not make a triangle.
        Assert.Equal("triangles", Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetData(vertices, [0, 1, 3])).ParamName);
        Assert.Equal("triangles", Assert.Throws<ArgumentException>(() => mesh.SetData(vertices, [0, 1])).ParamName);
        Assert.Equal("vertices", Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetData([new Vector3(float.NaN)], [])).ParamName);
        // The refused calls must leave the earlier triangle in place, so the input has to be
        // checked before anything is stored.
        Assert.Equal(1, mesh.TriangleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveMeshes.Sphere(radius: 0f));
        // Two caps of radius 1 already need a height of 2, so a height of 1 cannot hold them.
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveMeshes.Capsule(radius: 1f, height: 1f));
    }

    [Fact]
    public void Renderer_world_bounds_follow_the_node()
    {
        var scene = TestScene.Runner().Scene;
        var node = scene.CreateNode("box");
        node.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube(new Vector3(2f, 1f, 1f));
        var renderer = node.AddComponent<MeshRenderer>();
        node.Transform.Position = new Vector3(0f, 5f, 0f);
        node.Transform.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        node.Transform.LocalScale = new Vector3(1f, 3f, 1f);

        // Scale comes before rotation: (2, 1, 1) becomes (2, 3, 1), and the quarter turn about Y
        // swaps X and Z to give (1, 3, 2).
        var bounds = renderer.WorldBounds;
        AssertNear(new Vector3(0f, 5f, 0f), bounds.Center);
        AssertNear(new Vector3(1f, 3f, 2f), bounds.Size);
    }

    /// <summary>
    /// The labels must match the theory rows exactly; a row without an arm here fails with the
    /// exception. Round shapes get high segment counts to stay within the volume tolerance.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "cube 1x2x3" => PrimitiveMeshes.Cube(new Vector3(1f, 2f, 3f)),
        "sphere r0.5" => PrimitiveMeshes.Sphere(0.5f, 48, 32),
        "cylinder r0.5 h2" => PrimitiveMeshes.Cylinder(0.5f, 2f, 64),
        "cone r0.5 h1" => PrimitiveMeshes.Cone(0.5f, 1f, 64),
        "capsule r0.5 h2" => PrimitiveMeshes.Capsule(0.5f, 2f, 48, 32),
        "torus R0.5 r0.15" => PrimitiveMeshes.Torus(0.5f, 0.15f, 64, 32),
        "arrow" => PrimitiveMeshes.Arrow(1f, 0.05f, 0.12f, 0.3f, 64),
        "star" => PrimitiveMeshes.Star(5, 0.5f, 0.2f, 0.1f),
        "plane" => PrimitiveMeshes.Plane(2f, 3f, 4),
        "quad" => PrimitiveMeshes.Quad(),
        "ring" => PrimitiveMeshes.Ring(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    /// <summary>Indices in range, unit normals, and each triangle's front on the side its normals point to.</summary>
    private static void AssertConsistent(Mesh mesh)
    {
        // Without this an empty mesh would pass, since the loops below would have nothing to
        // check.
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        foreach (var n in mesh.Normals)
        {
            Assert.Equal(1f, n.Length(), 3);
        }

        var tris = mesh.Triangles;
        for (var t = 0; t < tris.Length; t += 3)
        {
            var (a, b, c) = mesh.GetTriangle(t / 3);
            // Smooth shapes have a different normal at each corner, so their sum stands for the
            // triangle's side. A triangle without area gives a dot product of 0 and fails as well.
            var normals = mesh.Normals[tris[t]] + mesh.Normals[tris[t + 1]] + mesh.Normals[tris[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), normals) > 0f, $"{mesh.Name}: triangle {t / 3} faces against its normals");
        }
    }

    /// <summary>
    /// The outline splits into 2 * points triangles around the centre, each with sides outer and
    /// inner and an angle of π / points between them, so each has half of outer * inner * sin. For
    /// 5, 0.5 and 0.2 the sum is 0.294.
    /// </summary>
    private static float StarArea(int points, float outer, float inner) =>
        points * outer * inner * MathF.Sin(MathF.PI / points);

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

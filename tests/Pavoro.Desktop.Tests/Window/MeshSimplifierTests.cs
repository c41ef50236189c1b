using Pavoro.Desktop.Rendering;
using Pavoro.Engine.Rendering;

namespace Pavoro.Desktop.Tests.Window;

public sealed class MeshSimplifierTests
{
    [Fact]
    public void A_detailed_mesh_gets_a_coarse_version_inside_its_box_and_a_simple_one_none()
    {
        var sphere = PrimitiveMeshes.Sphere(0.5f);
        var far = MeshSimplifier.Simplify(sphere);

        Assert.NotNull(far);
        Assert.InRange(far.TriangleCount, 8, sphere.TriangleCount / 4);
        Assert.True(sphere.Bounds.Expanded(1e-4f).Contains(far.Bounds), $"{far.Bounds} leaves {sphere.Bounds}");
        foreach (var n in far.Normals)
        {
            Assert.Equal(1f, n.Length(), 3);
        }

        Assert.Null(MeshSimplifier.Simplify(PrimitiveMeshes.Cube()));
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    public void The_coarsest_version_keeps_fewer_triangles_than_the_far_one_inside_the_same_box(string shape)
    {
        var mesh = shape == "sphere" ? PrimitiveMeshes.Sphere(0.18f) : PrimitiveMeshes.Cylinder(0.12f, 0.4f);
        var far = MeshSimplifier.Simplify(mesh);
        var tiny = MeshSimplifier.Simplify(mesh, MeshSimplifier.TinyCellsAcross);

        Assert.NotNull(far);
        Assert.NotNull(tiny);
        Assert.InRange(tiny.TriangleCount, 4, far.TriangleCount - 1);
        Assert.True(mesh.Bounds.Expanded(1e-4f).Contains(tiny.Bounds), $"{tiny.Bounds} leaves {mesh.Bounds}");

        // Still round about: the coarse shape fills most of the box in each direction.
        Assert.True(tiny.Bounds.Size.X > mesh.Bounds.Size.X * 0.5f && tiny.Bounds.Size.Y > mesh.Bounds.Size.Y * 0.5f, $"{tiny.Bounds} shrank from {mesh.Bounds}");
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    public void Each_coarser_version_keeps_fewer_triangles_and_the_shape_of_its_box(string shape)
    {
        var mesh = shape == "sphere" ? PrimitiveMeshes.Sphere(0.18f) : PrimitiveMeshes.Cylinder(0.12f, 0.4f);
        var versions = new[] { MeshSimplifier.CellsAcross, MeshSimplifier.TinyCellsAcross, MeshSimplifier.SpeckCellsAcross }
            .Select(cells => MeshSimplifier.Simplify(mesh, cells) ?? throw new Xunit.Sdk.XunitException($"no version {cells} cells across"))
            .ToArray();

        for (var i = 0; i < versions.Length; i++)
        {
            var version = versions[i];
            Assert.True(version.TriangleCount < (i == 0 ? mesh.TriangleCount : versions[i - 1].TriangleCount), $"version {i} keeps {version.TriangleCount} triangles");
            Assert.True(mesh.Bounds.Expanded(1e-4f).Contains(version.Bounds), $"{version.Bounds} leaves {mesh.Bounds}");
            Assert.True(version.Bounds.Size.X > mesh.Bounds.Size.X * 0.5f && version.Bounds.Size.Y > mesh.Bounds.Size.Y * 0.5f && version.Bounds.Size.Z > mesh.Bounds.Size.Z * 0.5f, $"{version.Bounds} shrank from {mesh.Bounds}");

            // Lit from every side as the mesh is: some normal faces up, down and each way round.
            foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            {
                Assert.Contains(version.Normals.ToArray(), n => Vector3.Dot(n, axis) > 0.5f);
                Assert.Contains(version.Normals.ToArray(), n => Vector3.Dot(n, axis) < -0.5f);
            }
        }

        Assert.InRange(versions[^1].TriangleCount, 4, 12);
    }
}

/*
 * Picks a unit mesh by the part's shape name, bakes the authored turn, size and centre into a copy
 * of its vertices, and adds that copy to the node with a coloured material. Because Fit changes
 * vertices and not the node's transform, child parts do not inherit the mesh's size or turn. Bad
 * shapes or numbers throw a CatalogueException naming the node.
 */
using Pavoro.Engine;
using Pavoro.Engine.Rendering;

namespace Pavoro.Catalogue;

/// <summary>Gives a template node its mesh and a material whose "_Color" is the colour the catalogue names.</summary>
internal static class TemplateRendering
{
    /// <summary>
    /// Feeds the error text for an unknown mesh; the switch in AddRenderer does not read it, so a
    /// new shape has to be added to both.
    /// </summary>
    public static readonly string[] Shapes = ["cube", "sphere", "cylinder", "cone", "torus", "star", "arrow"];

    public static void AddRenderer(Node node, TemplatePart part, string where)
    {
        Mesh unit = part.Mesh switch
        {
            "cube" => PrimitiveMeshes.Cube(),
            "sphere" => PrimitiveMeshes.Sphere(),
            "cylinder" => PrimitiveMeshes.Cylinder(),
            "cone" => PrimitiveMeshes.Cone(),
            "torus" => PrimitiveMeshes.Torus(0.5f, 0.1f),
            "star" => PrimitiveMeshes.Star(),
            "arrow" => PrimitiveMeshes.Arrow(),
            _ => throw new CatalogueException($"{where}: mesh '{part.Mesh}' is not one of {string.Join(", ", Shapes)}."),
        };
        var size = PrefabCatalogue.Vector(part.MeshSize, Vector3.One, where, "mesh size");
        // A zero size would give a zero scale in Fit, by which the normals are divided.
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0)
        {
            throw new CatalogueException($"{where}: mesh size must be above 0 on every axis.");
        }

        var center = PrefabCatalogue.Vector(part.MeshCenter, Vector3.Zero, where, "mesh centre");
        var turn = PrefabCatalogue.Vector(part.MeshRotation, Vector3.Zero, where, "mesh rotation");
        node.AddComponent<MeshFilter>().Mesh = Fit(unit, Rotations.Euler(turn.X, turn.Y, turn.Z), size, center, $"{part.Mesh} {node.Name}");
        var material = new Material(Shader.Standard, node.Name);
        // An absent colour becomes opaque white, while a text that is too short reads as grey and
        // raises no error.
        material.SetColor(Material.ColorProperty, HexColor.FromHexString(part.Color ?? "#FFFFFFFF"));
        node.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>The mesh turned by <paramref name="rotation"/>, then stretched to <paramref name="size"/> with its box centred on <paramref name="center"/>.</summary>
    internal static Mesh Fit(Mesh unit, Quaternion rotation, Vector3 size, Vector3 center, string name)
    {
        var count = unit.VertexCount;
        var vertices = new Vector3[count];
        var normals = unit.Normals.Length == count ? new Vector3[count] : null;
        // Start inverted, so the first vertex replaces both bounds.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < count; i++)
        {
            vertices[i] = Vector3.Transform(unit.Vertices[i], rotation);
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }

        var extent = max - min;
        // The box is measured after the turn, so size applies along the node's axes and not the
        // unit mesh's own.
        var scale = new Vector3(Stretch(size.X, extent.X), Stretch(size.Y, extent.Y), Stretch(size.Z, extent.Z));
        var middle = (min + max) * 0.5f;
        for (var i = 0; i < count; i++)
        {
            // Moving the middle to zero first keeps the stretch from shifting the mesh: x from
            // -0.5 to 0.5 with size 2 and centre 1 ends at 0 to 2.
            vertices[i] = ((vertices[i] - middle) * scale) + center;
            if (normals is not null)
            {
                // Normals follow a stretch inversely, so that they stay at right angles to the surface.
                normals[i] = Vector3.Normalize(Vector3.Transform(unit.Normals[i], rotation) / scale);
            }
        }

        var mesh = new Mesh(name);
        // Vertex order is unchanged, so the triangle indices still hold.
        mesh.SetData(vertices, unit.Triangles.ToArray(), normals, unit.Uvs.Length == count ? unit.Uvs.ToArray() : null);
        return mesh;
    }

    /// <summary>
    /// Size 2 over extent 0.5 gives 4. An axis with practically no extent keeps factor 1, which
    /// avoids dividing by zero and leaves a flat mesh flat.
    /// </summary>
    private static float Stretch(float size, float extent) => extent > 1e-6f ? size / extent : 1f;
}

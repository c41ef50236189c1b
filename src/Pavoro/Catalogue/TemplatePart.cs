namespace Pavoro.Catalogue;

/// <summary>One node of a template: a mesh with its material colour, an optional collider and child parts.</summary>
public sealed class TemplatePart
{
    public string? Name { get; set; }

    /// <summary>Mesh shape: "cube", "sphere", "cylinder", "cone", "torus", "star" or "arrow".</summary>
    public string? Mesh { get; set; }

    /// <summary>Extent of the mesh along x, y and z in the node's space, metres.</summary>
    public float[]? MeshSize { get; set; }

    /// <summary>Turn of the mesh inside its node, Euler angles in degrees, applied before it is sized.</summary>
    public float[]? MeshRotation { get; set; }

    /// <summary>Where the mesh's centre sits in the node's space, so that a template can rest on its base.</summary>
    public float[]? MeshCenter { get; set; }

    /// <summary>Local position, metres.</summary>
    public float[]? Position { get; set; }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public float[]? Rotation { get; set; }

    public float[]? Scale { get; set; }

    /// <summary>Material colour as a colour text; white when absent.</summary>
    public string? Color { get; set; }

    public TemplateCollider? Collider { get; set; }

    public List<TemplatePart>? Children { get; set; }
}

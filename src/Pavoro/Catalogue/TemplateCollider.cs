namespace Pavoro.Catalogue;

/// <summary>The collider of a template node, in the node's local space.</summary>
public sealed class TemplateCollider
{
    /// <summary>"box", "sphere" or "capsule".</summary>
    public string Shape { get; set; } = "box";

    public float[]? Center { get; set; }

    /// <summary>Box size, metres.</summary>
    public float[]? Size { get; set; }

    /// <summary>Sphere or capsule radius, metres.</summary>
    public float Radius { get; set; }

    /// <summary>Capsule height along its local y axis, metres.</summary>
    public float Height { get; set; }
}

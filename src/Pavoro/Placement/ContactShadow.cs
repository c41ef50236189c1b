using Pavoro.Engine;
using Pavoro.Engine.Rendering;

namespace Pavoro.Placement;

/// <summary>
/// The soft dark disc under an object's foot, so that it stands on the surface instead of floating. The disc is a
/// child of the object's root: it moves, scales and hides with it, and lies level at the height of the object's
/// origin however the object is turned. It has no collider (aiming passes through it) and no
/// <see cref="Anchors.PavoroObject"/> (it is never saved or listed), and it keeps its own shared material when the
/// object is tinted or shown in the manipulation material.
/// </summary>
public sealed class ContactShadow : Component
{
    /// <summary>Middle of the object's footprint, in its root's space at the foot (y 0).</summary>
    public Vector3 footCentre;

    public const string NodeName = "Contact shadow";

    /// <summary>Height of the disc above the object's foot, enough to stay in front of the surface it stands on.</summary>
    public const float Lift = 0.004f;

    /// <summary>How much wider than the object's footprint the shadow reaches.</summary>
    public const float Spread = 1.7f;

    private const int Layers = 2;
    private const int Segments = 24;

    // One mesh and one material for every shadow: nothing per object but its node.
    private static readonly Lazy<Mesh> SharedMesh = new(BuildMesh);
    private static readonly Lazy<Material> SharedMaterial = new(BuildMaterial);

    /// <summary>
    /// Puts a shadow under <paramref name="root"/>, sized to the footprint of its meshes as they stand relative to
    /// it; nothing when it has no mesh or has a shadow already. The new shadow node, or null.
    /// </summary>
    public static Node? AddTo(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (Find(root) is not null)
        {
            return null;
        }

        var toRoot = Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var part in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (part.Mesh is not { VertexCount: > 0 } mesh)
            {
                continue;
            }

            var toLocal = part.Transform.LocalToWorldMatrix * toRoot;
            foreach (var v in mesh.Vertices)
            {
                var p = Vector3.Transform(v, toLocal);
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
        }

        if (min.X > max.X)
        {
            return null;
        }

        var centre = (min + max) / 2f;
        var half = (max - min) / 2f;
        var radius = MathF.Max(0.02f, MathF.Max(half.X, half.Y) * Spread);
        var node = new Node(NodeName);
        node.Transform.SetParent(root.Transform, worldPositionStays: false);
        node.Transform.LocalPosition = new Vector3(centre.X, Lift, centre.Y);
        node.Transform.LocalScale = new Vector3(radius, 1f, radius);
        node.AddComponent<MeshFilter>().Mesh = SharedMesh.Value;
        node.AddComponent<MeshRenderer>().SharedMaterial = SharedMaterial.Value;
        node.AddComponent<ContactShadow>(c => c.footCentre = new Vector3(centre.X, 0f, centre.Y));
        return node;
    }

    /// <summary>The shadow node directly under <paramref name="root"/>, if it has one.</summary>
    public static Node? Find(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var child in root.Transform.Children)
        {
            if (child.Node.GetComponent<ContactShadow>() is not null)
            {
                return child.Node;
            }
        }

        return null;
    }

    /// <summary>Lays the shadow under <paramref name="root"/> level at its foot, if it has one.</summary>
    public static void LevelUnder(Node root)
    {
        if (Find(root)?.GetComponent<ContactShadow>() is { } shadow)
        {
            shadow.Level();
        }
    }

    /// <summary>
    /// Lays the disc level at the height of the object's origin, under the middle of its foot. Whoever turns an
    /// object calls it (the controller, for the object it works on); nothing runs per frame for objects left alone.
    /// </summary>
    public void Level()
    {
        if (Node.Parent is not { } root)
        {
            return;
        }

        var t = root.Transform;
        var foot = t.TransformPoint(footCentre);
        Transform.SetPositionAndRotation(new Vector3(foot.X, t.Position.Y + Lift, foot.Z), Quaternion.Identity);
    }

    /// <summary>A new copy (a recreated object, a new preview) starts level.</summary>
    protected override void Start() => Level();

    /// <summary>Whether <paramref name="node"/> is a shadow disc.</summary>
    public static bool Is(Node node) => node.GetComponent<ContactShadow>() is not null;

    /// <summary>
    /// Concentric discs of unit radius, one above the other by a hair: drawn blended, their overlaps darken toward
    /// the centre, which makes a soft edge without a texture, in the window and in software alike.
    /// </summary>
    private static Mesh BuildMesh()
    {
        var perLayer = Segments + 1;
        var vertices = new Vector3[Layers * perLayer];
        var triangles = new int[Layers * Segments * 3];
        var t = 0;
        for (var layer = 0; layer < Layers; layer++)
        {
            var r = 1f - (0.8f * layer / Layers);
            var y = layer * 0.0005f;
            var centre = layer * perLayer;
            vertices[centre] = new Vector3(0f, y, 0f);
            for (var i = 0; i < Segments; i++)
            {
                var a = i * 2f * MathF.PI / Segments;
                vertices[centre + 1 + i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
                // Wound so that the front faces up.
                triangles[t++] = centre;
                triangles[t++] = centre + 1 + ((i + 1) % Segments);
                triangles[t++] = centre + 1 + i;
            }
        }

        var normals = new Vector3[vertices.Length];
        Array.Fill(normals, Vector3.UnitY);
        var mesh = new Mesh("Contact shadow");
        mesh.SetData(vertices, triangles, normals);
        return mesh;
    }

    private static Material BuildMaterial() => new(Shader.Unlit, "Contact shadow")
    {
        Color = new Color(0f, 0f, 0f, 0.32f),
        RenderQueue = Material.TransparentQueue,
    };
}

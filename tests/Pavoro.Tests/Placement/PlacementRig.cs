using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Rendering;
using Pavoro.Placement;
using Pavoro.Tests.UI;
using Pavoro.UI;

namespace Pavoro.Tests.Placement;

/// <summary>
/// A scene with the colour wheel, the manipulation controller and an anchor node, and placeable objects: a root node
/// with a renderer and a collider, a part below it with its own renderer and collider, all on one template material.
/// </summary>
internal sealed class PlacementRig
{
    public PlacementRig()
    {
        Wheel = new WheelRig(w => w.inertia = false);
        Controller = Scene.CreateNode("controller").AddComponent<ManipulateObjects>();
        Anchor = Scene.CreateNode("anchor");
        Anchor.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        TemplateMaterial.Color = new Color(0.5f, 0.5f, 0.5f, 0.6f);
    }

    public WheelRig Wheel { get; }

    public ColorPaletteController Picker => Wheel.Wheel;

    public Scene Scene => Wheel.Scene;

    public ManipulateObjects Controller { get; }

    public Node Anchor { get; }

    public Material TemplateMaterial { get; } = new(Shader.Standard, "template");

    public Node MakeObject(string name, Node? parent = null)
    {
        var root = Scene.CreateNode(name, parent);
        root.AddComponent<MeshRenderer>().SharedMaterial = TemplateMaterial;
        root.AddComponent<BoxCollider>();
        var part = Scene.CreateNode(name + " part", root);
        part.AddComponent<MeshRenderer>().SharedMaterial = TemplateMaterial;
        part.AddComponent<BoxCollider>();
        return root;
    }
}

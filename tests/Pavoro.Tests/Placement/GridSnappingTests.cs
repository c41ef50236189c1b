using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Rendering;
using Pavoro.Placement;
using Pavoro.Tests.UI;

namespace Pavoro.Tests.Placement;

[Collection(ColourWheelCollection.Name)]
public class GridSnappingTests
{
    private static readonly Vector3 Origin = new(1f, 0f, 2f);

    // A face normal, the world axis closest to it, and, where the normal can be a face of a turned box, the grid step
    // and where an object aimed at that face is snapped (null: the function alone).
    public static TheoryData<Vector3, Vector3, float?> Cases() => new()
    {
        { new(0.2f, -0.9f, 0.1f), new(0f, -1f, 0f), 0.5f },
        { new(0.5f, 0.5f, 0f), new(0f, 1f, 0f), null },
        { new(0.5f, 0.2f, 0.5f), new(0f, 0f, 1f), null },
        { Vector3.Zero, new(0f, 0f, -1f), null },
        { new(-0.5f, 0f, 0.5f), new(0f, 0f, 1f), null },
        { new(0f, 1f, 0f), new(0f, 1f, 0f), 0.5f },
        { new(0.9f, 0.1f, -0.3f), new(1f, 0f, 0f), 0.25f },
        { new(-0.3f, 0.2f, -0.8f), new(0f, 0f, -1f), 1f },
        { new(-0.7f, 0.6f, 0f), new(-1f, 0f, 0f), 2f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_object_aimed_at_a_placed_object_is_put_one_grid_step_away_along_the_axis_closest_to_the_face(Vector3 normal, Vector3 axis, float? grid)
    {
        Assert.Equal(axis, ManipulateObjects.AsignVectorToAxis(normal));
        if (grid is not { } step)
        {
            return;
        }

        var rig = new PlacementRig();
        var n = Vector3.Normalize(normal);
        var target = rig.Scene.CreateNode("target");
        target.Transform.SetPositionAndRotation(Origin, Rotations.FromToRotation(Vector3.UnitY, n));
        target.AddComponent<BoxCollider>();
        var camera = rig.Scene.CreateNode("camera");
        camera.Transform.Position = Origin + (3f * n);
        camera.Transform.LookAt(Origin, MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        var template = new Node("template");
        template.AddComponent<MeshRenderer>().SharedMaterial = rig.TemplateMaterial;
        template.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var controller = rig.Controller;
        controller.arCamera = camera.AddComponent<Camera>();
        controller.SetUseGridSnapping(true);
        controller.SetGridSize(step);

        controller.ChangePrefab(new PavoroPrefab { prefab = template, uniqueId = "template", showName = "template" });
        rig.Wheel.Runner.Step();

        Assert.True(controller.IsTargetingObject);
        Assert.True(controller.wasManipulatedObjectPositioned);
        var at = controller.manipulatedObject!.transform.Position;
        var expected = Origin + (axis * step);
        Assert.True(Vector3.Distance(expected, at) < 1e-5f, $"normal {normal}: snapped to {at}, expected {expected}");
        Assert.True(controller.manipulatedObject.isShown);
    }
}

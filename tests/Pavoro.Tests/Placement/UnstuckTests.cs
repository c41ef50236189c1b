using Pavoro.Engine.Physics;
using Pavoro.Engine.Rendering;
using Pavoro.Tests.UI;
using static Pavoro.Placement.ManipulateObjects;

namespace Pavoro.Tests.Placement;

/// <summary>
/// Freeing an object from the surface it was put on. The object is a unit cube with its origin at its centre, standing
/// at (7, 7, 7) on layer 3 before each case; the surfaces are a floor with its top at y = 0, a wall whose front lies at
/// z = 5 facing the camera, and a unit block centred on the origin.
/// </summary>
[Collection(ColourWheelCollection.Name)]
public class UnstuckTests
{
    private const int ObjectLayer = 3;
    private static readonly Vector3 Start = new(7f, 7f, 7f);
    private static readonly Vector3 Up = Vector3.UnitY;
    private static readonly Vector3 Down45 = Vector3.Normalize(new Vector3(0f, -1f, 1f));
    private static readonly Vector3 NotMoved = Start;

    private readonly PlacementRig _rig = new();
    private readonly Dictionary<string, Collider> _surfaces = [];

    public UnstuckTests()
    {
        _surfaces["floor"] = Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        _surfaces["wall"] = Box("wall", new Vector3(0f, 1f, 5.5f), new Vector3(20f, 4f, 1f));
        _surfaces["block"] = Box("block", Vector3.Zero, Vector3.One);
    }

    public sealed record Case(
        string Name,
        UnstuckMethod Method,
        UnstuckDirection Direction,
        string Surface,
        Vector3 HitPoint,
        Vector3 Normal,
        Vector3 Ray,
        bool Positioned,
        Vector3 Expected,
        string? Line = null,
        int Layer = UnstuckCalculationLayer)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases() => new()
    {
        new("custom convex along the normal rests the cube on the floor", UnstuckMethod.CustomConvex, UnstuckDirection.SurfaceNormal, "floor", Vector3.Zero, Up, Down45, true, new(0f, 0.5f, 0f)),
        new("custom convex normalises a long normal", UnstuckMethod.CustomConvex, UnstuckDirection.SurfaceNormal, "floor", Vector3.Zero, new(0f, 2f, 0f), Down45, true, new(0f, 0.5f, 0f)),
        new("custom convex along the ray stands the cube in front of the wall", UnstuckMethod.CustomConvex, UnstuckDirection.TouchRay, "wall", new(0f, 1f, 5f), -Vector3.UnitZ, Vector3.UnitZ, true, new(0f, 1f, 4.5f)),
        new("custom convex, relative, on top of the block", UnstuckMethod.CustomConvex, UnstuckDirection.Relative, "block", new(0f, 0.5f, 0f), Up, Down45, true, new(0f, 1f, 0f)),
        new("custom convex, relative, out of the block through a side point", UnstuckMethod.CustomConvex, UnstuckDirection.Relative, "block", new(0.5f, 0.2f, 0f), Vector3.UnitX, Vector3.UnitZ, true, new(1f, 0.4f, 0f)),
        new("custom convex with the layer unset fails on the hit point", UnstuckMethod.CustomConvex, UnstuckDirection.SurfaceNormal, "floor", new(1f, 0f, 1f), Up, Down45, false, new(1f, 0f, 1f), Layer: -1),
        new("custom convex with a layer beyond 31 fails on the hit point", UnstuckMethod.CustomConvex, UnstuckDirection.SurfaceNormal, "floor", new(1f, 0f, 1f), Up, Down45, false, new(1f, 0f, 1f), Layer: 32),
        new("custom convex with a vanishing normal has no direction and fails", UnstuckMethod.CustomConvex, UnstuckDirection.SurfaceNormal, "floor", new(1f, 0f, 1f), new(0f, 1e-5f, 0f), Down45, false, new(1f, 0f, 1f)),
        new("penetration along the normal lifts the cube onto the floor", UnstuckMethod.ComputePenetration, UnstuckDirection.SurfaceNormal, "floor", Vector3.Zero, Up, Down45, true, new(0f, 0.5f, 0f)),
        new("penetration normalises a long normal", UnstuckMethod.ComputePenetration, UnstuckDirection.SurfaceNormal, "floor", Vector3.Zero, new(0f, 2f, 0f), Down45, true, new(0f, 0.5f, 0f)),
        new("penetration with a vanishing normal starts on the hit point", UnstuckMethod.ComputePenetration, UnstuckDirection.SurfaceNormal, "floor", Vector3.Zero, new(0f, 1e-5f, 0f), Down45, true, new(0f, 0.5f, 0f)),
        new("penetration along the ray pushes the cube out of the wall", UnstuckMethod.ComputePenetration, UnstuckDirection.TouchRay, "wall", new(0f, 1f, 5f), -Vector3.UnitZ, Vector3.UnitZ, true, new(0f, 1f, 4.5f)),
        new("penetration, relative, out of the block the shortest way", UnstuckMethod.ComputePenetration, UnstuckDirection.Relative, "block", new(0.5f, 0.2f, 0f), Vector3.UnitX, Vector3.UnitZ, true, new(1f, 0.2f + (0.01f * 0.3713907f), 0f)),
        new("an unknown direction logs and the penetration starts on the hit point", UnstuckMethod.ComputePenetration, (UnstuckDirection)7, "floor", Vector3.Zero, Up, Down45, true, new(0f, 0.5f, 0f), UnimplementedUnstuckDirectionText),
        new("an unknown direction logs and the custom-convex ray has no direction", UnstuckMethod.CustomConvex, (UnstuckDirection)7, "floor", Vector3.Zero, Up, Down45, false, Vector3.Zero, UnimplementedUnstuckDirectionText),
        new("an unknown method logs and moves nothing", (UnstuckMethod)5, UnstuckDirection.SurfaceNormal, "floor", Vector3.Zero, Up, Down45, false, NotMoved, UnimplementedUnstuckMethodText),
        new("a hit without a collider moves nothing", UnstuckMethod.CustomConvex, UnstuckDirection.SurfaceNormal, "none", Vector3.Zero, Up, Down45, false, NotMoved),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_object_is_moved_out_of_the_surface_and_left_without_collision_on_its_own_layer(Case c)
    {
        Configure(c.Method, c.Direction, c.Layer);
        var cube = Cube("cube", rootCollider: true);
        var hit = new HitObjectInfo();
        hit.SetActive(c.Ray, c.HitPoint, c.Normal, c.Surface == "none" ? null : _surfaces[c.Surface], isRegularObject: true);

        var positioned = _rig.Controller.UnstuckObjectFromCollision(cube, hit);

        Assert.Equal(c.Positioned, positioned);
        AssertNear(c.Expected, cube.transform.Position, c.Name);
        AssertReleased(cube);
        var unimplemented = _rig.Wheel.Log.Texts.Where(t => t.StartsWith("Using unimplemented", StringComparison.Ordinal)).ToList();
        Assert.Equal(c.Line is null ? [] : [c.Line], unimplemented);
    }

    [Theory]
    [InlineData(UnstuckMethod.CustomConvex)]
    [InlineData(UnstuckMethod.ComputePenetration)]
    public void An_object_without_a_collider_on_its_root_is_never_positioned(UnstuckMethod method)
    {
        Configure(method, UnstuckDirection.SurfaceNormal, UnstuckCalculationLayer);
        var cube = Cube("cube", rootCollider: false);
        var hit = new HitObjectInfo();
        hit.SetActive(Down45, Vector3.Zero, Up, _surfaces["floor"], isRegularObject: true);

        Assert.False(_rig.Controller.UnstuckObjectFromCollision(cube, hit));
        Assert.Equal(Start, cube.transform.Position);
    }

    [Fact]
    public void The_custom_convex_ray_sees_only_the_colliders_on_the_objects_root_node()
    {
        // A child collider reaching further down does not count: only the root's box rests on the floor.
        Configure(UnstuckMethod.CustomConvex, UnstuckDirection.SurfaceNormal, UnstuckCalculationLayer);
        var node = _rig.Scene.CreateNode("lamp");
        node.Layer = ObjectLayer;
        node.AddComponent<BoxCollider>();
        var leg = _rig.Scene.CreateNode("leg", node);
        leg.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        leg.AddComponent<BoxCollider>();
        node.Transform.Position = Start;
        var lamp = new ManipulationObjectInfo(node);
        lamp.ToggleCollision(false);
        var hit = new HitObjectInfo();
        hit.SetActive(Down45, Vector3.Zero, Up, _surfaces["floor"], isRegularObject: true);

        Assert.True(_rig.Controller.UnstuckObjectFromCollision(lamp, hit));
        AssertNear(new Vector3(0f, 0.5f, 0f), node.Transform.Position, "lamp");
        AssertReleased(lamp);
    }

    [Fact]
    public void Layers_and_colliders_are_restored_when_the_ray_cast_throws()
    {
        Configure(UnstuckMethod.CustomConvex, UnstuckDirection.SurfaceNormal, UnstuckCalculationLayer);
        _rig.Controller.customConvexUnstuckRaycastDistance = float.PositiveInfinity;
        var cube = Cube("cube", rootCollider: true);
        var hit = new HitObjectInfo();
        hit.SetActive(Down45, Vector3.Zero, Up, _surfaces["floor"], isRegularObject: true);

        Assert.ThrowsAny<ArgumentException>(() => _rig.Controller.UnstuckObjectFromCollision(cube, hit));
        AssertReleased(cube);
    }

    private static void AssertReleased(ManipulationObjectInfo target)
    {
        Assert.False(target.doesCollide);
        Assert.All(target.colliders, collider => Assert.False(collider.Enabled));
        Assert.Equal(ObjectLayer, target.gameObject.Layer);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    private void Configure(UnstuckMethod method, UnstuckDirection direction, int layer)
    {
        var c = _rig.Controller;
        c.usedUnstuckMethod = method;
        c.usedUnstuckDirection = direction;
        c.customConvexUnstuckCalculationLayerIndex = layer;
    }

    private Collider Box(string name, Vector3 centre, Vector3 size)
    {
        var node = _rig.Scene.CreateNode(name);
        node.Transform.Position = centre;
        var box = node.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A unit cube under manipulation: its colliders off, as the controller keeps them.</summary>
    private ManipulationObjectInfo Cube(string name, bool rootCollider)
    {
        var node = _rig.Scene.CreateNode(name);
        node.Layer = ObjectLayer;
        node.AddComponent<MeshRenderer>().SharedMaterial = _rig.TemplateMaterial;
        if (rootCollider)
        {
            node.AddComponent<BoxCollider>();
        }
        else
        {
            _rig.Scene.CreateNode(name + " part", node).AddComponent<BoxCollider>();
        }

        node.Transform.Position = Start;
        var info = new ManipulationObjectInfo(node);
        info.ToggleCollision(false);
        return info;
    }
}

using Pavoro.Engine.Physics;
using static Pavoro.Engine.Tests.Physics.PhysicsFixtures;

namespace Pavoro.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// A row of targets 10 m ahead along +z: a box with another behind it, a sphere, a capsule, a turned box,
    /// a box scaled by its parent, and two boxes that must not be hit (collider disabled, node inactive).
    /// </summary>
    private static Scene TargetScene()
    {
        var scene = NewScene();
        Box(scene, "box", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        Box(scene, "far", new Vector3(0, 0, 20), new Vector3(2, 2, 2), layer: 4);
        Sphere(scene, "sphere", new Vector3(5, 0, 10), 1f, layer: 1);
        Capsule(scene, "capsule", new Vector3(-5, 0, 10), 0.5f, 3f, CapsuleDirection.Y, layer: 2);

        var turned = Box(scene, "turned", new Vector3(0, 5, 10), layer: 3);
        turned.Transform.LocalRotation = Rotations.Euler(0, 45, 0);
        turned.Transform.LocalScale = new Vector3(2, 1, 1);

        var parent = scene.CreateNode("scaled parent");
        parent.Transform.Position = new Vector3(0, -5, 10);
        parent.Transform.LocalScale = new Vector3(4, 1, 1);
        Box(scene, "scaled", Vector3.Zero, parent: parent);

        Box(scene, "disabled", new Vector3(10, 0, 10)).Enabled = false;
        Box(scene, "inactive", new Vector3(15, 0, 10)).Node.SetActive(false);
        return scene;
    }

    [Theory]
    [InlineData("straight ahead", 0f, 0f, 0f, 0f, 0f, 1f, float.PositiveInfinity, -1, "box", 9f, 0f, 0f, -1f)]
    [InlineData("unnormalised direction", 0f, 0f, 0f, 0f, 0f, 7f, float.PositiveInfinity, -1, "box", 9f, 0f, 0f, -1f)]
    [InlineData("exactly at max distance", 0f, 0f, 0f, 0f, 0f, 1f, 9f, -1, "box", 9f, 0f, 0f, -1f)]
    [InlineData("short of max distance", 0f, 0f, 0f, 0f, 0f, 1f, 8.9f, -1, null, 0f, 0f, 0f, 0f)]
    [InlineData("mask skips the near box", 0f, 0f, 0f, 0f, 0f, 1f, float.PositiveInfinity, ~1, "far", 19f, 0f, 0f, -1f)]
    [InlineData("mask of an unrelated layer", 0f, 0f, 0f, 0f, 0f, 1f, float.PositiveInfinity, 1 << 1, null, 0f, 0f, 0f, 0f)]
    [InlineData("pointing away", 0f, 0f, 0f, 0f, 0f, -1f, float.PositiveInfinity, -1, null, 0f, 0f, 0f, 0f)]
    [InlineData("starting inside the box", 0f, 0f, 10f, 0f, 0f, 1f, float.PositiveInfinity, -1, "far", 9f, 0f, 0f, -1f)]
    [InlineData("from the far side", 0f, 0f, 30f, 0f, 0f, -1f, float.PositiveInfinity, -1, "far", 9f, 0f, 0f, 1f)]
    [InlineData("sphere head on", 5f, 0f, 0f, 0f, 0f, 1f, float.PositiveInfinity, 1 << 1, "sphere", 9f, 0f, 0f, -1f)]
    [InlineData("sphere off centre", 5f, 0.6f, 0f, 0f, 0f, 1f, float.PositiveInfinity, -1, "sphere", 9.2f, 0f, 0.6f, -0.8f)]
    [InlineData("sphere grazed from above", 5f, 3f, 10f, 0f, -1f, 0f, float.PositiveInfinity, -1, "sphere", 2f, 0f, 1f, 0f)]
    [InlineData("capsule side", -5f, 0f, 0f, 0f, 0f, 1f, float.PositiveInfinity, -1, "capsule", 9.5f, 0f, 0f, -1f)]
    [InlineData("capsule cap", -5f, 10f, 10f, 0f, -1f, 0f, float.PositiveInfinity, -1, "capsule", 8.5f, 0f, 1f, 0f)]
    [InlineData("capsule cap off axis", -5.3f, 10f, 10f, 0f, -1f, 0f, float.PositiveInfinity, -1, "capsule", 8.6f, -0.6f, 0.8f, 0f)]
    [InlineData("turned and scaled box", 0f, 5f, 0f, 0f, 0f, 1f, float.PositiveInfinity, -1, "turned", 9.29289f, -0.70711f, 0f, -0.70711f)]
    [InlineData("box scaled by its parent", 10f, -5f, 10f, -1f, 0f, 0f, float.PositiveInfinity, -1, "scaled", 8f, 1f, 0f, 0f)]
    [InlineData("disabled collider", 10f, 0f, 0f, 0f, 0f, 1f, float.PositiveInfinity, -1, null, 0f, 0f, 0f, 0f)]
    [InlineData("collider on an inactive node", 15f, 0f, 0f, 0f, 0f, 1f, float.PositiveInfinity, -1, null, 0f, 0f, 0f, 0f)]
    [InlineData("zero direction", 0f, 0f, 0f, 0f, 0f, 0f, float.PositiveInfinity, -1, null, 0f, 0f, 0f, 0f)]
    public void Ray_reports_the_nearest_hit(
        string because, float ox, float oy, float oz, float dx, float dy, float dz, float maxDistance, int mask, string? expected, float distance, float nx, float ny, float nz)
    {
        var physics = TargetScene().Physics;
        var origin = new Vector3(ox, oy, oz);
        var direction = new Vector3(dx, dy, dz);

        var found = physics.Raycast(origin, direction, out var hit, maxDistance, mask);

        Assert.True(found == expected is not null, $"{because}: hit {(found ? hit.Node.Name : "nothing")}");
        if (expected is null)
        {
            return;
        }

        Assert.Equal(expected, hit.Node.Name);
        Assert.Same(hit.Collider.Node, hit.Node);
        Near(distance, hit.Distance, $"{because}, distance");
        Near(new Vector3(nx, ny, nz), hit.Normal, $"{because}, normal");
        Near(origin + (Vector3.Normalize(direction) * distance), hit.Point, $"{because}, point");
    }

    [Theory]
    [InlineData("sphere", 1000f)]
    [InlineData("sphere", 100_000f)]
    [InlineData("capsule side", 1000f)]
    [InlineData("capsule side", 100_000f)]
    [InlineData("capsule cap", 1000f)]
    public void A_ray_from_far_away_meets_a_small_shape_on_its_surface(string shape, float far)
    {
        // A 0.15 m sphere or capsule at the origin, met from far below (cap) or from far to the side.
        var scene = NewScene();
        if (shape == "sphere")
        {
            Sphere(scene, shape, Vector3.Zero, 0.15f);
        }
        else
        {
            Capsule(scene, shape, Vector3.Zero, 0.15f, 1f, CapsuleDirection.Y);
        }

        var direction = shape == "capsule cap" ? Vector3.UnitY : Vector3.UnitX;
        Assert.True(scene.Physics.Raycast(-direction * far, direction, out var hit, 2f * far), shape);
        var expected = shape == "capsule cap" ? new Vector3(0f, -0.5f, 0f) : new Vector3(-0.15f, 0f, 0f);
        var tolerance = far * 2e-7f;
        Assert.True(Vector3.Distance(expected, hit.Point) < tolerance, $"{shape} from {far} m: hit at {hit.Point}, its surface is at {expected}");
    }

    [Fact]
    public void Ray_struct_and_layer_mask_helpers_select_the_same_hit()
    {
        var physics = TargetScene().Physics;

        Assert.True(physics.Raycast(new Ray(new Vector3(5, 0, 0), Vector3.UnitZ), out var hit, 100f, LayerMask.Only(1)));
        Assert.Equal("sphere", hit.Node.Name);
        Assert.False(physics.Raycast(new Ray(new Vector3(5, 0, 0), Vector3.UnitZ), out _, 100f, LayerMask.Everything.Without(1)));
        Assert.True(physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit, 100f, LayerMask.Of(2, 4)));
        Assert.Equal("far", hit.Node.Name);
    }

    [Fact]
    public void Colliders_follow_their_node_parent_layer_and_shape()
    {
        var scene = NewScene();
        var parent = scene.CreateNode("parent");
        var box = Box(scene, "box", new Vector3(0, 0, 10), parent: parent);
        var physics = scene.Physics;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Near(9.5f, hit.Distance, "at the start");

        box.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(19.5f, hit.Distance, "after the node moved");

        parent.Transform.Position = new Vector3(0, 0, -5);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(14.5f, hit.Distance, "after the parent moved");

        box.Size = new Vector3(1, 1, 3);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(13.5f, hit.Distance, "after the size changed");

        box.Center = new Vector3(0, 0, -1);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Near(12.5f, hit.Distance, "after the centre moved");
        Near(new Vector3(0, 0, 14f), box.Bounds.Center, "bounds centre");

        box.Node.Layer = 7;
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.PositiveInfinity, ~(1 << 7)));
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.PositiveInfinity, LayerMask.Only(7)));

        // Turned a quarter about y, the box is 3 wide and 1 deep.
        box.Transform.Rotation = Rotations.Euler(0, 90, 0);
        Assert.True(physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out hit));
        Near(14.5f, hit.Distance, "after a quarter turn");
    }

    [Fact]
    public void Reading_bounds_does_not_hide_a_move_or_reshape_from_ray_casts()
    {
        var scene = NewScene();
        var box = Box(scene, "box", new Vector3(0, 0, 10));
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        box.Transform.Position = new Vector3(10, 0, 10);
        Near(new Vector3(10, 0, 10), box.Bounds.Center, "bounds after the move");
        Assert.True(scene.Physics.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var hit));
        Near(9.5f, hit.Distance, "after the move");

        box.Size = new Vector3(5, 1, 1);
        Near(new Vector3(5, 1, 1), box.Bounds.Size, "bounds after the reshape");
        Assert.True(scene.Physics.Raycast(new Vector3(12, 0, 0), Vector3.UnitZ, out hit));
        Near(9.5f, hit.Distance, "after the reshape");
    }

    [Fact]
    public void Enabling_deactivating_and_destroying_take_effect_at_once()
    {
        var scene = NewScene();
        var box = Box(scene, "box", new Vector3(0, 0, 5));
        var physics = scene.Physics;

        box.Enabled = false;
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.Enabled = true;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        box.Node.SetActive(false);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.Node.SetActive(true);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        box.Node.Destroy();
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        scene.Step();
        Assert.Equal(0, physics.ColliderCount);
    }

    [Fact]
    public void Instantiated_copies_are_hit_and_templates_are_not()
    {
        var scene = NewScene();
        var template = new Node("template");
        template.AddComponent<SphereCollider>().Radius = 1f;

        var copy = scene.Instantiate(template, new Vector3(0, 0, 10), Quaternion.Identity);
        var second = scene.Instantiate(copy, new Vector3(0, 0, 5), Quaternion.Identity);

        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(second, hit.Node);
        second.Destroy();
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(copy, hit.Node);
        Near(9f, hit.Distance, "the first copy");
        Assert.Equal(2, scene.Physics.ColliderCount);
    }

    [Fact]
    public void Broad_phase_agrees_with_testing_every_collider()
    {
        var scene = NewScene();
        var random = new Random(1234);
        var colliders = new List<Collider>();
        for (var i = 0; i < 600; i++)
        {
            var position = new Vector3(random.NextSingle() * 40 - 20, random.NextSingle() * 40 - 20, random.NextSingle() * 40 - 20);
            Collider c = (i % 3) switch
            {
                0 => Box(scene, $"b{i}", position, new Vector3(random.NextSingle() * 2 + 0.1f, random.NextSingle() * 2 + 0.1f, random.NextSingle() * 2 + 0.1f), layer: i % 5),
                1 => Sphere(scene, $"s{i}", position, random.NextSingle() + 0.1f, layer: i % 5),
                _ => Capsule(scene, $"c{i}", position, random.NextSingle() * 0.5f + 0.1f, random.NextSingle() * 3, (CapsuleDirection)(i % 3), layer: i % 5),
            };
            c.Transform.Rotation = Rotations.Euler(random.NextSingle() * 360, random.NextSingle() * 360, random.NextSingle() * 360);
            colliders.Add(c);
        }

        var physics = scene.Physics;
        for (var round = 0; round < 4; round++)
        {
            // Move, disable and re-enable some colliders between rounds to exercise re-insertion and removal.
            foreach (var c in colliders)
            {
                var roll = random.Next(10);
                if (roll == 0)
                {
                    c.Transform.Position += new Vector3(random.NextSingle() * 6 - 3, 0, random.NextSingle() * 6 - 3);
                }
                else if (roll == 1)
                {
                    c.Enabled = !c.Enabled;
                }
            }

            for (var i = 0; i < 300; i++)
            {
                var origin = new Vector3(random.NextSingle() * 60 - 30, random.NextSingle() * 60 - 30, random.NextSingle() * 60 - 30);
                var direction = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
                var max = random.Next(4) == 0 ? 10f : float.PositiveInfinity;
                var mask = random.Next(3) == 0 ? 0b10110 : LayerMask.All;
                var viaTree = physics.Raycast(origin, direction, out var a, max, mask);
                var viaAll = physics.RaycastEveryCollider(origin, direction, out var b, max, mask);
                Assert.True(viaTree == viaAll, $"round {round}, ray {i}: tree {viaTree}, every collider {viaAll}");
                if (viaTree)
                {
                    Near(b.Distance, a.Distance, $"round {round}, ray {i} distance ({a.Node.Name} vs {b.Node.Name})");
                }
            }

            physics.Tree.Validate();
            Assert.Equal(colliders.Count(c => c.Enabled), physics.ColliderCount);
        }
    }

    [Fact]
    public void Bad_ray_arguments_are_refused_by_name()
    {
        var physics = TargetScene().Physics;
        var nanOrigin = Assert.Throws<ArgumentOutOfRangeException>(() => physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, out _));
        Assert.Equal("origin", nanOrigin.ParamName);
        var nanDirection = Assert.Throws<ArgumentOutOfRangeException>(() => physics.Raycast(Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0), out _));
        Assert.Equal("direction", nanDirection.ParamName);
        var negative = Assert.Throws<ArgumentOutOfRangeException>(() => physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, -1f));
        Assert.Equal("maxDistance", negative.ParamName);
        var nanDistance = Assert.Throws<ArgumentOutOfRangeException>(() => physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, float.NaN));
        Assert.Equal("maxDistance", nanDistance.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Ray(Vector3.Zero, new Vector3(float.NaN, 0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Only(32));

        // A refused query leaves the world usable.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Bad_shape_values_are_refused_and_keep_the_old_shape()
    {
        var scene = NewScene();
        var box = Box(scene, "box", new Vector3(0, 0, 5));
        var sphere = scene.CreateNode("s").AddComponent<SphereCollider>();
        var capsule = scene.CreateNode("c").AddComponent<CapsuleCollider>();

        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(1, -1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Center = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => sphere.Radius = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Height = -2f);
        Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Direction = (CapsuleDirection)3);

        Assert.Equal(Vector3.One, box.Size);
        Assert.True(scene.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit));
        Near(4.5f, hit.Distance, "box distance");
    }
}

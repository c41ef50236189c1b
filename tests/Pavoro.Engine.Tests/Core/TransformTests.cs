using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Core;

public class TransformTests
{
    private const float Tolerance = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_pose_composes_parent_rotation_scale_and_position()
    {
        var scene = TestScene.Runner().Scene;
        var parent = scene.CreateNode("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = scene.CreateNode("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw +90 turns +z toward +x; the parent's scale doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose_unless_told_otherwise()
    {
        var scene = TestScene.Runner().Scene;
        var a = scene.CreateNode("a");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.Rotation = Rotations.Euler(0, 45, 0);
        var b = scene.CreateNode("b");
        b.Transform.Position = new Vector3(5, 5, 5);
        b.Transform.Rotation = Rotations.Euler(10, 20, 30);

        b.Transform.SetParent(a.Transform);
        Near(new Vector3(5, 5, 5), b.Transform.Position);
        Assert.True(Rotations.Angle(Rotations.Euler(10, 20, 30), b.Transform.Rotation) < 0.01f);

        var c = scene.CreateNode("c");
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), c.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(80f, 300f, 15f)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var e = Rotations.ToEuler(q);
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        Assert.True(Rotations.Angle(q, Rotations.Euler(e)) < 0.01f, $"{e} does not give back the rotation");
    }

    [Fact]
    public void Euler_order_is_roll_then_pitch_then_yaw()
    {
        // Pitch 90 down, then yaw 90: forward first points down, and yaw cannot move a vertical vector.
        var q = Rotations.Euler(90, 90, 0);
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        // Yaw 90 alone turns north (+z) to east (+x).
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, 90, 0)));
    }

    [Fact]
    public void Rotate_around_a_point_moves_and_turns_the_node()
    {
        var node = TestScene.Runner().Scene.CreateNode("n");
        node.Transform.Position = new Vector3(1, 0, 0);
        node.Transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        Near(new Vector3(0, 0, -1), node.Transform.Position);
        Near(new Vector3(1, 0, 0), node.Transform.Forward);
    }

    [Fact]
    public void Setting_the_up_axis_turns_the_node_the_shortest_way()
    {
        var node = TestScene.Runner().Scene.CreateNode("n");
        node.Transform.Up = Vector3.UnitX;
        Near(Vector3.UnitX, node.Transform.Up);
        Near(Vector3.UnitZ, node.Transform.Forward);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var scene = TestScene.Runner().Scene;
        var a = scene.CreateNode("a");
        var b = scene.CreateNode("b", a);
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(b.Transform));
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    [Fact]
    public void Moving_a_parent_moves_cached_children()
    {
        var scene = TestScene.Runner().Scene;
        var a = scene.CreateNode("a");
        var b = scene.CreateNode("b", a);
        var c = scene.CreateNode("c", b);
        c.Transform.LocalPosition = Vector3.UnitX;
        _ = c.Transform.Position;
        var version = c.Transform.Version;

        a.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(1, 5, 0), c.Transform.Position);
        Assert.NotEqual(version, c.Transform.Version);
    }
}

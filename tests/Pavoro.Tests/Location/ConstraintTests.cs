using Pavoro.Engine;
using Pavoro.Engine.Tweens;
using Pavoro.Location;
using Pavoro.TestSupport;

namespace Pavoro.Tests.Location;

public class ConstraintTests
{
    [Fact]
    public void Constrained_nodes_copy_the_target_s_world_position_and_rotation_every_frame()
    {
        var runner = TestScene.Runner(frameTime: 0.1f);
        var scene = runner.Scene;
        var parent = scene.CreateNode("Session");
        parent.Transform.Rotation = Rotations.Euler(0f, 40f, 0f);
        var target = scene.CreateNode("Camera", parent);
        var position = scene.CreateNode("Follows position").AddComponent<ArPositionConstraint>(c => c.target = target.Transform);
        var rotation = scene.CreateNode("Follows rotation").AddComponent<ArRotationConstraint>(c => c.target = target.Transform);
        scene.Tweens.Move(target.Transform, new Vector3(4f, 1f, -2f), 1f).SetEase(Ease.Linear);

        for (var i = 0; i < 12; i++)
        {
            target.Transform.LocalRotation = Rotations.Euler(i * 5f, i * 10f, 0f);
            runner.Step();

            // After the frame's tween step too: the constraint runs late.
            Assert.Equal(target.Transform.Position, position.Transform.Position);
            Assert.True(Rotations.Angle(target.Transform.Rotation, rotation.Transform.Rotation) < 1e-3f, $"frame {i}");
            Assert.Equal(Vector3.Zero, rotation.Transform.Position);
            Assert.Equal(Quaternion.Identity, position.Transform.Rotation);
        }
    }

    [Fact]
    public void A_constraint_without_a_live_target_leaves_its_node_where_it_is()
    {
        var runner = TestScene.Runner();
        var scene = runner.Scene;
        var target = scene.CreateNode("Camera");
        var follower = scene.CreateNode("Follower");
        follower.Transform.Position = new Vector3(1f, 2f, 3f);
        follower.AddComponent<ArPositionConstraint>(c => c.target = target.Transform);
        target.Transform.Position = new Vector3(5f, 0f, 0f);
        runner.Step();
        target.Destroy();
        runner.Step(2);
        follower.AddComponent<ArRotationConstraint>();
        runner.Step();

        Assert.Equal(new Vector3(5f, 0f, 0f), follower.Transform.Position);
    }

    [Fact]
    public void A_compass_marker_s_position_is_the_x_and_z_of_its_node()
    {
        var node = TestScene.Runner().Scene.CreateNode("Marker");
        node.Transform.Position = new Vector3(1.5f, -7f, 4f);
        Assert.Equal(new Vector2(1.5f, 4f), node.AddComponent<CompassMarker>().position);
    }
}

using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Rendering;
using Pavoro.Tests.UI;

namespace Pavoro.Tests.Placement;

[Collection(ColourWheelCollection.Name)]
public class ExecutionOrderTests
{
    [Fact]
    public void The_controller_aims_after_every_other_update_of_the_frame()
    {
        var rig = new PlacementRig();
        rig.Scene.CreateNode("box").AddComponent<BoxCollider>().Transform.Position = new Vector3(0f, 0f, 5f);
        var camera = rig.Scene.CreateNode("camera").AddComponent<Camera>();
        camera.Transform.Forward = -Vector3.UnitZ;
        rig.Controller.arCamera = camera;
        rig.Wheel.Runner.Step();
        Assert.False(rig.Controller.hitObject.isActive);

        // Made after the controller, with the default order: without its order the controller would aim first.
        rig.Scene.CreateNode("turner").AddComponent<Turner>(t => t.Camera = camera.Transform);
        rig.Wheel.Runner.Step();

        Assert.True(rig.Controller.IsTargetingObject);
    }

    private sealed class Turner : Component
    {
        public Transform? Camera;

        // Turns the camera onto the box in its first frame: only a controller that aims after it sees the box then.
        protected override void Update() => Camera!.Forward = Vector3.UnitZ;
    }
}

using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Placement;
using Pavoro.Tests.UI;
using static Pavoro.Placement.ManipulateObjects;

namespace Pavoro.Tests.Placement;

/// <summary>Selecting, moving, putting back and deleting placed objects through the controller's operations, on the plaza.</summary>
[Collection(ColourWheelCollection.Name)]
public sealed class EditingTests : IDisposable
{
    private readonly PlazaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private ManipulateObjects Controller => _rig.Controller;

    [Fact]
    public void Select_move_put_back_delete_then_undo_brings_it_back_and_redo_deletes_it_again()
    {
        var a = _rig.PlaceHere();
        var placedAt = a.Transform.Position;
        Controller.SetManipulationMode(ManipulationMode.Edit);
        _rig.Runner.Step();
        Assert.True(Controller.IsTargetingObject);
        Assert.Same(a, Controller.hitObject.collider!.Node);

        Controller.SelectEditableObject();
        Assert.Same(a, Controller.manipulatedObject!.gameObject);
        Assert.Equal(a.Transform.LocalPosition, Controller.editModeInitialObjectState!.localObjectPosition);
        Assert.False(Controller.allowObjectMovement);
        _rig.Turn(15f);
        Assert.Equal(placedAt, a.Transform.Position);

        Controller.SetAllowObjectMovement(true);
        _rig.Turn(0f);
        var movedTo = _rig.AimedPlanePoint();
        Assert.True(Vector3.Distance(movedTo, a.Transform.Position) < 1e-3f, $"moved to {a.Transform.Position}, aim at {movedTo}");
        Controller.DeselectEditableObject();
        Assert.Null(Controller.manipulatedObject);
        Assert.All(a.GetComponentsInChildren<Engine.Physics.Collider>(), c => Assert.True(c.Enabled));
        Assert.Equal(2, Controller.executedObjectManipulations.Count);

        _rig.Runner.Step();
        Assert.True(Controller.IsTargetingObject);
        Controller.TriggerDelete();
        Assert.False(a.ActiveSelf);
        Assert.Equal([a], Controller.inactiveBuildObjects);
        Assert.Equal(3, Controller.executedObjectManipulations.Count);
        Assert.False(Controller.executedObjectManipulations[^1].endInfo.isObjectActive);

        Controller.TriggerUndo();
        Assert.True(a.ActiveSelf);
        Assert.True(Vector3.Distance(movedTo, a.Transform.Position) < 1e-3f);
        Assert.Equal([a], Controller.activeBuildObjects);

        Controller.TriggerRedo();
        Assert.False(a.ActiveSelf);
        Assert.True(a.Exists);

        Controller.TriggerUndo();
        Controller.TriggerUndo();
        Assert.True(Vector3.Distance(placedAt, a.Transform.Position) < 1e-4f, $"undoing the move puts it back at {placedAt}, not {a.Transform.Position}");
    }

    [Fact]
    public void Selecting_and_putting_back_an_unchanged_object_records_nothing()
    {
        _rig.PlaceHere();
        Controller.SetManipulationMode(ManipulationMode.Edit);
        _rig.Runner.Step();

        Controller.SelectEditableObject();
        _rig.Runner.Step(3);
        Controller.DeselectEditableObject();

        Assert.Single(Controller.executedObjectManipulations);
    }

    [Fact]
    public void An_edited_object_that_lost_its_spot_comes_back_where_it_was_selected_unrecorded()
    {
        var a = _rig.PlaceHere();
        var placedAt = a.Transform.Position;
        Controller.SetManipulationMode(ManipulationMode.Edit);
        _rig.Runner.Step();
        Controller.SelectEditableObject();
        Controller.SetAllowObjectMovement(true);

        _rig.Look(_rig.Phone.Yaw, -30f);
        Assert.False(Controller.hitObject.isActive);
        Assert.False(Controller.wasManipulatedObjectPositioned);
        Assert.False(Controller.manipulatedObject!.isShown);

        Controller.DeselectEditableObject();

        Assert.True(Controller.manipulatedObject is null);
        Assert.All(a.GetComponentsInChildren<Renderer>(), r => Assert.True(r.Enabled));
        Assert.True(Vector3.Distance(placedAt, a.Transform.Position) < 1e-4f);
        Assert.Single(Controller.executedObjectManipulations);
    }

    [Fact]
    public void Aiming_at_nothing_hides_the_preview_and_aiming_back_shows_it_again()
    {
        var preview = _rig.Preview("Cube");
        _rig.Look(_rig.Phone.Yaw, -30f);
        Assert.False(preview.isShown);
        Assert.False(Controller.wasManipulatedObjectPositioned);

        Controller.TriggerPlace();
        Assert.Same(preview, Controller.manipulatedObject);
        Assert.False(Controller.undoPossible);

        _rig.Look(_rig.Phone.Yaw, 40f);
        Assert.True(preview.isShown);
        Assert.True(Controller.wasManipulatedObjectPositioned);
    }

    [Fact]
    public void Without_movement_a_positioned_object_stays_put_but_an_unpositioned_one_still_finds_a_spot()
    {
        var preview = _rig.Preview("Cube");
        var at = preview.transform.Position;
        Controller.SetAllowObjectMovement(false);
        _rig.Turn(15f);
        Assert.Equal(at, preview.transform.Position);

        Controller.ChangePrefab(_rig.Template("Sphere"));
        _rig.Runner.Step();
        Assert.True(Controller.wasManipulatedObjectPositioned);
        Assert.True(Vector3.Distance(_rig.AimedPlanePoint(), Controller.manipulatedObject!.transform.Position) < 1e-3f, $"{_rig.AimedPlanePoint()} {Controller.manipulatedObject!.transform.Position} {Controller.hitObject.hitPosition} {Controller.hitObject.isRegularObject} {at}");
    }

    [Fact]
    public void Ending_the_manipulation_puts_a_selected_object_back_as_it_was_and_keeps_its_history()
    {
        var a = _rig.PlaceHere();
        var colour = a.GetComponent<Renderer>()!.Material.Color;
        var placedAt = a.Transform.Position;
        Controller.objectManipulationMaterial = new Material(Shader.Standard, "manipulation") { Color = new Color(1f, 1f, 1f, 0.5f) };
        Controller.SetManipulationMode(ManipulationMode.Edit);
        _rig.Runner.Step();
        Controller.SelectEditableObject();
        Controller.SetAllowObjectMovement(true);
        _rig.Wheel.SetCustomHue(0.4f);
        _rig.Turn(15f);
        Assert.NotEqual(placedAt, a.Transform.Position);

        Controller.EndManipulation();
        _rig.Runner.Step();

        Assert.True(a.Exists);
        Assert.True(a.ActiveSelf);
        Assert.Null(Controller.manipulatedObject);
        Assert.True(Vector3.Distance(placedAt, a.Transform.Position) < 1e-4f);
        Assert.Equal(colour, a.GetComponent<Renderer>()!.Material.Color);
        Assert.Equal("Standard", a.GetComponent<Renderer>()!.Material.Shader.Name);
        Assert.All(a.GetComponentsInChildren<Renderer>(), r => Assert.True(r.Enabled));
        Assert.All(a.GetComponentsInChildren<Engine.Physics.Collider>(), c => Assert.True(c.Enabled));
        Assert.Single(Controller.executedObjectManipulations);
        Assert.Equal(0, _rig.Wheel.OnColorChange!.ListenerCount);

        Controller.TriggerUndo();
        Assert.False(a.ActiveSelf);
        Controller.TriggerRedo();
        Assert.True(a.ActiveSelf);
        Assert.True(Vector3.Distance(placedAt, a.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Selecting_another_object_while_one_is_selected_puts_the_first_back()
    {
        var a = _rig.PlaceHere();
        var aAt = a.Transform.Position;
        _rig.Turn(25f);
        var b = _rig.PlaceHere("Sphere");
        Controller.SetManipulationMode(ManipulationMode.Edit);
        _rig.Turn(-25f);
        Controller.SelectEditableObject();
        Assert.Same(a, Controller.manipulatedObject!.gameObject);
        _rig.Turn(25f);
        Assert.True(Controller.IsTargetingObject);

        Controller.SelectEditableObject();

        Assert.Same(b, Controller.manipulatedObject!.gameObject);
        Assert.True(a.Exists);
        Assert.True(Vector3.Distance(aAt, a.Transform.Position) < 1e-4f);
        Assert.All(a.GetComponentsInChildren<Engine.Physics.Collider>(), c => Assert.True(c.Enabled));
    }

    [Fact]
    public void Ending_the_manipulation_in_add_mode_destroys_the_preview_and_no_new_one_comes()
    {
        var preview = _rig.Preview("Cube").gameObject;

        Controller.EndManipulation();
        _rig.Runner.Step(3);

        Assert.False(preview.Exists);
        Assert.Null(Controller.manipulatedObject);
        Assert.False(Controller.IsPrefabSelected);
        Assert.Null(Controller.GetPrefab());
    }

    [Fact]
    public void A_second_preview_takes_the_turn_and_scale_of_the_object_just_placed_until_another_template_is_chosen()
    {
        var preview = _rig.Preview("Cube");
        preview.transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        preview.transform.LocalScale = new Vector3(0.8f);
        Controller.TriggerPlace();
        var turn = preview.transform.LocalRotation;
        var size = preview.transform.LocalScale;

        _rig.Runner.Step();
        var next = Controller.manipulatedObject!;
        Assert.Equal(turn, next.transform.LocalRotation);
        Assert.Equal(size, next.transform.LocalScale);

        Controller.ChangePrefab(_rig.Template("Cube"));
        var fresh = Controller.manipulatedObject!;
        Assert.False(next.gameObject.Exists);
        Assert.Equal(Vector3.One, fresh.transform.LocalScale);
        Assert.True(Quaternion.Dot(Quaternion.Identity, fresh.transform.Rotation) > 1f - 1e-6f);
    }

    [Fact]
    public void Selecting_in_add_mode_drops_the_preview_and_placing_records_a_creation()
    {
        var a = _rig.PlaceHere();
        _rig.Runner.Step();
        var preview = Controller.manipulatedObject!.gameObject;
        Assert.True(Controller.IsTargetingObject);

        Controller.SelectEditableObject();
        Assert.False(preview.Exists);
        Assert.Same(a, Controller.manipulatedObject!.gameObject);
        Assert.Null(Controller.editModeInitialObjectState);

        Controller.TriggerPlace();
        Assert.Equal(2, Controller.executedObjectManipulations.Count);
        Assert.False(Controller.executedObjectManipulations[^1].startInfo.isObjectActive);
    }

    [Fact]
    public void An_unknown_mode_is_stored_logged_every_frame_and_makes_no_preview()
    {
        _rig.Preview("Cube");
        Controller.SetAllowObjectMovement(false);
        _rig.Log.Clear();

        Controller.SetManipulationMode((ManipulationMode)9);
        Assert.Equal((ManipulationMode)9, Controller.manipulationMode);
        Assert.False(Controller.allowObjectMovement);
        Assert.Null(Controller.manipulatedObject);
        Assert.Single(_rig.Texts, t => t == UnimplementedModeText);

        _rig.Runner.Step(3);
        Assert.Null(Controller.manipulatedObject);
        Assert.Equal(4, _rig.Texts.Count(t => t == UnimplementedModeText));
    }

    [Fact]
    public void Deleting_while_aiming_past_every_placed_object_records_the_preview_as_deleted()
    {
        var preview = _rig.Preview("Cube").gameObject;

        Controller.TriggerDelete();

        Assert.False(preview.ActiveSelf);
        Assert.Equal([preview], Controller.inactiveBuildObjects);
        Assert.False(Controller.executedObjectManipulations.Single().endInfo.isObjectActive);
    }
}

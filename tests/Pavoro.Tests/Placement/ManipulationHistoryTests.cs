using System.Globalization;
using Pavoro.Engine;
using Pavoro.Tests.UI;
using static Pavoro.Placement.ManipulateObjects;

namespace Pavoro.Tests.Placement;

[Collection(ColourWheelCollection.Name)]
public class ManipulationHistoryTests
{
    private readonly PlacementRig _rig = new();
    private readonly Dictionary<string, Node> _objects = [];
    private readonly Dictionary<ObjectManipulation, string> _labels = [];

    public static TheoryData<string, string[]> Sequences() => new()
    {
        // Each step: an action, then what the history and the objects look like after it. Objects are placed under the
        // anchor at x = their number, and the wheel stands at hue x / 10 for them.
        {
            "place, undo, redo",
            [
                "place A 1 => done[A+] undone[] shown[A] hidden[] undo:yes redo:no objects[A=1] hue 0.1",
                "undo => done[] undone[A+] shown[] hidden[A] undo:no redo:yes objects[A=off] hue 0",
                "redo => done[A+] undone[] shown[A] hidden[] undo:yes redo:no objects[A=1] hue 0.1",
            ]
        },
        {
            "a new change after undoing a creation destroys the object",
            [
                "place A 1 => done[A+] undone[] shown[A] hidden[] undo:yes redo:no objects[A=1] hue 0.1",
                "undo => done[] undone[A+] shown[] hidden[A] undo:no redo:yes objects[A=off] hue 0",
                "place B 2 => done[B+] undone[] shown[B] hidden[] undo:yes redo:no objects[A=gone B=2] hue 0.2",
            ]
        },
        {
            "edits and a deletion keep the object once, and clearing destroys it",
            [
                "place A 1 => done[A+] undone[] shown[A] hidden[] undo:yes redo:no objects[A=1] hue 0.1",
                "move A 2 => done[A+ A>2] undone[] shown[A] hidden[] undo:yes redo:no objects[A=2] hue 0.2",
                "move A 3 => done[A+ A>2 A>3] undone[] shown[A] hidden[] undo:yes redo:no objects[A=3] hue 0.3",
                "move A 3 => done[A+ A>2 A>3] undone[] shown[A] hidden[] undo:yes redo:no objects[A=3] hue 0.3",
                "delete A => done[A+ A>2 A>3 A-] undone[] shown[] hidden[A] undo:yes redo:no objects[A=off] hue 0.3",
                "clear => done[] undone[] shown[] hidden[] undo:no redo:no objects[A=gone] hue 0.3",
            ]
        },
        {
            "undo all and redo all",
            [
                "place A 1 => done[A+] undone[] shown[A] hidden[] undo:yes redo:no objects[A=1] hue 0.1",
                "place B 2 => done[A+ B+] undone[] shown[A B] hidden[] undo:yes redo:no objects[A=1 B=2] hue 0.2",
                "move A 3 => done[A+ B+ A>3] undone[] shown[A B] hidden[] undo:yes redo:no objects[A=3 B=2] hue 0.3",
                "delete B => done[A+ B+ A>3 B-] undone[] shown[A] hidden[B] undo:yes redo:no objects[A=3 B=off] hue 0.2",
                "undo all => done[] undone[B- A>3 B+ A+] shown[] hidden[B A] undo:no redo:yes objects[A=off B=off] hue 0",
                "redo all => done[A+ B+ A>3 B-] undone[] shown[A] hidden[B] undo:yes redo:no objects[A=3 B=off] hue 0.2",
                "undo => done[A+ B+ A>3] undone[B-] shown[A B] hidden[] undo:yes redo:yes objects[A=3 B=2] hue 0.2",
                "undo => done[A+ B+] undone[B- A>3] shown[A B] hidden[] undo:yes redo:yes objects[A=1 B=2] hue 0.1",
            ]
        },
        {
            "a deleted object survives new changes; un-created ones do not",
            [
                "place A 1 => done[A+] undone[] shown[A] hidden[] undo:yes redo:no objects[A=1] hue 0.1",
                "delete A => done[A+ A-] undone[] shown[] hidden[A] undo:yes redo:no objects[A=off] hue 0.1",
                "undo => done[A+] undone[A-] shown[A] hidden[] undo:yes redo:yes objects[A=1] hue 0.1",
                "place B 2 => done[A+ B+] undone[] shown[A B] hidden[] undo:yes redo:no objects[A=1 B=2] hue 0.2",
                "delete A => done[A+ B+ A-] undone[] shown[B] hidden[A] undo:yes redo:no objects[A=off B=2] hue 0.1",
                "place C 3 => done[A+ B+ A- C+] undone[] shown[B C] hidden[A] undo:yes redo:no objects[A=off B=2 C=3] hue 0.3",
                "undo => done[A+ B+ A-] undone[C+] shown[B] hidden[A C] undo:yes redo:yes objects[A=off B=2 C=off] hue 0",
                "undo => done[A+ B+] undone[C+ A-] shown[B A] hidden[C] undo:yes redo:yes objects[A=1 B=2 C=off] hue 0.1",
                "move B 4 => done[A+ B+ B>4] undone[] shown[B A] hidden[] undo:yes redo:no objects[A=1 B=4 C=gone] hue 0.4",
            ]
        },
        {
            "undo and redo with nothing to do change nothing",
            [
                "undo => done[] undone[] shown[] hidden[] undo:no redo:no objects[] hue 0",
                "redo all => done[] undone[] shown[] hidden[] undo:no redo:no objects[] hue 0",
                "place A 1 => done[A+] undone[] shown[A] hidden[] undo:yes redo:no objects[A=1] hue 0.1",
                "redo => done[A+] undone[] shown[A] hidden[] undo:yes redo:no objects[A=1] hue 0.1",
                "undo all => done[] undone[A+] shown[] hidden[A] undo:no redo:yes objects[A=off] hue 0",
                "undo => done[] undone[A+] shown[] hidden[A] undo:no redo:yes objects[A=off] hue 0",
            ]
        },
        {
            "clearing keeps the shown objects and destroys the hidden ones",
            [
                "place A 1 => done[A+] undone[] shown[A] hidden[] undo:yes redo:no objects[A=1] hue 0.1",
                "place B 2 => done[A+ B+] undone[] shown[A B] hidden[] undo:yes redo:no objects[A=1 B=2] hue 0.2",
                "undo => done[A+] undone[B+] shown[A] hidden[B] undo:yes redo:yes objects[A=1 B=off] hue 0",
                "clear => done[] undone[] shown[] hidden[] undo:no redo:no objects[A=1 B=gone] hue 0",
                "undo => done[] undone[] shown[] hidden[] undo:no redo:no objects[A=1 B=gone] hue 0",
                "move A 5 => done[A>5] undone[] shown[A] hidden[] undo:yes redo:no objects[A=5 B=gone] hue 0.5",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_step_leaves_the_lists_the_flags_and_the_objects_as_expected(string sequence, string[] steps)
    {
        foreach (var step in steps)
        {
            var parts = step.Split(" => ");
            Act(parts[0]);
            Assert.True(parts[1] == Describe(), $"{sequence}, after '{parts[0]}':\n expected {parts[1]}\n actual   {Describe()}");
        }
    }

    [Fact]
    public void Undoing_a_creation_shrinks_the_object_to_nothing_in_the_colour_of_hue_0_and_redo_brings_back_pose_and_colour()
    {
        var node = _rig.MakeObject("A");
        var info = new ManipulationObjectInfo(node);
        _rig.Picker.SetCustomHue(0.9f);
        node.Transform.SetParent(_rig.Anchor.Transform);
        node.Transform.SetLocalPositionAndRotation(new Vector3(1f, 0.5f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        node.Transform.LocalScale = new Vector3(0.3f);
        var placed = ManipulationObjectStateInfo.Capture(node.Transform, isObjectActive: true);
        var placedColour = _rig.Picker.SelectedColor;
        info.RestoreMaterials();
        info.RemoveColourListeners();
        _rig.Controller.DocumentObjectManipulation(new ObjectManipulation(info, new ManipulationObjectStateInfo(), placed));

        _rig.Controller.TriggerUndo();

        Assert.False(node.ActiveSelf);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.Zero), (node.Transform.LocalPosition, node.Transform.LocalRotation, node.Transform.LocalScale));
        Assert.Equal(0f, _rig.Picker.Hue);
        Assert.All(info.renderers, r => Assert.Equal(_rig.Picker.SelectedColor.WithAlpha(0.6f), r.Material.Color));
        Assert.NotEqual(placedColour, _rig.Picker.SelectedColor);

        _rig.Controller.TriggerRedo();

        Assert.True(node.ActiveSelf);
        Assert.Equal(ManipulationObjectStateInfo.Capture(node.Transform, isObjectActive: true), placed);
        Assert.All(info.renderers, r => Assert.Equal(placedColour.WithAlpha(0.6f), r.Material.Color));
    }

    [Fact]
    public void An_undo_while_a_preview_listens_to_the_wheel_recolours_the_preview_too()
    {
        Act("place A 1");
        Act("place B 2");
        var preview = new ManipulationObjectInfo(_rig.MakeObject("preview"));

        _rig.Controller.TriggerUndo();

        Assert.Equal(_rig.Picker.SelectedColor.WithAlpha(0.6f), preview.renderers[0].Material.Color);
        Assert.Equal(0f, _rig.Picker.Hue);
    }

    public static TheoryData<string> FormerParents() => new() { "the scene root", "another node" };

    [Theory]
    [MemberData(nameof(FormerParents))]
    public void Undo_puts_an_object_that_selecting_moved_under_the_anchor_back_under_its_former_parent(string former)
    {
        var shelf = _rig.Scene.CreateNode("shelf");
        shelf.Transform.SetPositionAndRotation(new Vector3(-3f, 1f, 4f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f));
        var parent = former == "another node" ? shelf : null;
        var node = _rig.MakeObject("A", parent);
        node.Transform.SetLocalPositionAndRotation(new Vector3(1f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        var before = node.Transform.WorldPose;

        // Selecting: the snapshot is taken, then the object goes under the anchor in use with its world pose kept.
        var start = ManipulationObjectStateInfo.Capture(node.Transform, isObjectActive: true);
        var info = new ManipulationObjectInfo(node);
        node.Transform.SetParent(_rig.Anchor.Transform, worldPositionStays: true);
        node.Transform.Position += new Vector3(0f, 0f, 2f);
        var after = node.Transform.WorldPose;
        var end = ManipulationObjectStateInfo.Capture(node.Transform, isObjectActive: true);
        info.RemoveColourListeners();
        _rig.Controller.DocumentObjectManipulation(new ObjectManipulation(info, start, end));

        _rig.Controller.TriggerUndo();
        Assert.Same(parent, node.Parent);
        AssertPose(before, node.Transform.WorldPose, "after undo");

        _rig.Controller.TriggerRedo();
        Assert.Same(_rig.Anchor, node.Parent);
        AssertPose(after, node.Transform.WorldPose, "after redo");
    }

    [Fact]
    public void A_former_parent_that_was_destroyed_is_left_alone_and_the_object_stays_under_the_anchor()
    {
        var shelf = _rig.Scene.CreateNode("shelf");
        var node = _rig.MakeObject("A", shelf);
        node.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var start = ManipulationObjectStateInfo.Capture(node.Transform, isObjectActive: true);
        var info = new ManipulationObjectInfo(node);
        node.Transform.SetParent(_rig.Anchor.Transform, worldPositionStays: true);
        var end = ManipulationObjectStateInfo.Capture(node.Transform, isObjectActive: true);
        _rig.Controller.DocumentObjectManipulation(new ObjectManipulation(info, start, end));
        shelf.Destroy();

        _rig.Controller.TriggerUndo();

        Assert.Same(_rig.Anchor, node.Parent);
        Assert.Equal(new Vector3(1f, 0f, 0f), node.Transform.LocalPosition);
        Assert.True(node.Exists);
    }

    [Fact]
    public void Entries_of_an_object_whose_node_was_destroyed_pass_without_touching_it()
    {
        Act("place A 1");
        Act("place B 2");
        Act("move A 3");
        var a = _objects["A"];
        a.Destroy();
        var pose = a.Transform.LocalPosition;

        _rig.Controller.TriggerUndoAll();
        Assert.Equal("done[] undone[A>3 B+ A+] shown[] hidden[B] undo:no redo:yes objects[A=gone B=off] hue 0", Describe());
        Assert.Equal(pose, a.Transform.LocalPosition);

        _rig.Controller.TriggerRedoAll();
        Assert.Equal("done[A+ B+ A>3] undone[] shown[B] hidden[] undo:yes redo:no objects[A=gone B=2] hue 0.2", Describe());
        Assert.DoesNotContain(_rig.Wheel.Log.Lines, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public void Destroyed_objects_leave_the_scene_at_the_end_of_the_frame_and_documenting_none_does_nothing()
    {
        Act("place A 1");
        Act("undo");
        _rig.Controller.DocumentObjectManipulation(null);
        Assert.True(_rig.Controller.redoPossible);
        Act("place B 2");

        _rig.Wheel.Runner.Step();

        Assert.Null(_rig.Scene.Find("A"));
        Assert.NotNull(_rig.Scene.Find("B"));
    }

    private static void AssertPose(Pose expected, Pose actual, string when)
    {
        var close = Vector3.Distance(expected.Position, actual.Position) < 1e-4f && MathF.Abs(Quaternion.Dot(expected.Rotation, actual.Rotation)) > 1f - 1e-5f;
        Assert.True(close, $"{when}: expected {expected}, got {actual}");
    }

    private static float HueOf(float x) => x / 10f;

    private void Act(string action)
    {
        var words = action.Split(' ');
        var controller = _rig.Controller;
        switch (words[0])
        {
            case "place":
            {
                var node = _rig.MakeObject(words[1]);
                _objects.Add(words[1], node);
                var info = new ManipulationObjectInfo(node);
                node.Transform.SetParent(_rig.Anchor.Transform);
                Record(info, new ManipulationObjectStateInfo(), float.Parse(words[2], CultureInfo.InvariantCulture), true, words[1] + "+");
                break;
            }

            case "move":
            {
                var (info, start) = Select(words[1]);
                Record(info, start, float.Parse(words[2], CultureInfo.InvariantCulture), true, $"{words[1]}>{words[2]}");
                break;
            }

            case "delete":
            {
                var (info, start) = Select(words[1]);
                Record(info, start, info.transform.LocalPosition.X, false, words[1] + "-");
                break;
            }

            case "undo":
                (words.Length == 1 ? (Action)controller.TriggerUndo : controller.TriggerUndoAll)();
                break;
            case "redo":
                (words.Length == 1 ? (Action)controller.TriggerRedo : controller.TriggerRedoAll)();
                break;
            case "clear":
                controller.ClearManipulationHistory();
                break;
            default:
                throw new ArgumentException(action);
        }
    }

    /// <summary>Takes a placed object under manipulation: the wheel shows its colour and its state is noted.</summary>
    private (ManipulationObjectInfo Info, ManipulationObjectStateInfo Start) Select(string name)
    {
        var node = _objects[name];
        _rig.Picker.SetCustomHue(HueOf(node.Transform.LocalPosition.X));
        var start = ManipulationObjectStateInfo.Capture(node.Transform, isObjectActive: true);
        return (new ManipulationObjectInfo(node), start);
    }

    /// <summary>Puts the object at x in the colour of x and records the change when there is one.</summary>
    private void Record(ManipulationObjectInfo info, ManipulationObjectStateInfo start, float x, bool active, string label)
    {
        _rig.Picker.SetCustomHue(HueOf(x));
        info.transform.LocalPosition = new Vector3(x, 0f, 0f);
        info.RestoreMaterials();
        var end = ManipulationObjectStateInfo.Capture(info.transform, active);
        if (!end.Equals(start))
        {
            var m = new ObjectManipulation(info, start, end);
            _labels.Add(m, label);
            _rig.Controller.DocumentObjectManipulation(m);
        }

        info.RemoveColourListeners();
    }

    private string Describe()
    {
        var c = _rig.Controller;
        var objects = _objects.Select(o => o.Key + "=" + (!o.Value.Exists ? "gone" : !o.Value.ActiveSelf ? "off"
            : o.Value.Transform.LocalPosition.X.ToString("0.###", CultureInfo.InvariantCulture)));
        return $"done[{Labels(c.executedObjectManipulations)}] undone[{Labels(c.revertedObjectManipulations)}] "
            + $"shown[{Names(c.activeBuildObjects)}] hidden[{Names(c.inactiveBuildObjects)}] "
            + $"undo:{(c.undoPossible ? "yes" : "no")} redo:{(c.redoPossible ? "yes" : "no")} "
            + $"objects[{string.Join(' ', objects)}] hue {_rig.Picker.Hue.ToString("0.###", CultureInfo.InvariantCulture)}";
    }

    private string Labels(IEnumerable<ObjectManipulation> entries) => string.Join(' ', entries.Select(m => _labels[m]));

    private static string Names(IEnumerable<Node> nodes) => string.Join(' ', nodes.Select(n => n.Name));
}

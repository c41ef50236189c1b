using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Placement;

namespace Pavoro.Tests.Placement;

// A phone that shows a place sees what another phone saves to it while it runs, without a restart.
public sealed partial class SavingAndFindingTests
{
    private static readonly int OneInterval = (int)((AnchorResolver.DefaultRequestInterval + 1f) / SavingPhone.FrameTime);

    [Fact]
    public async Task Changes_saved_by_another_phone_show_within_one_discovery_interval_and_unsaved_edits_here_win()
    {
        var (a, b, cube, sphere, hosted) = SavedByAFoundByB();
        var placeAt = a.WorldPose(hosted.Node!).Position;
        var found = b.Places.GetAnchors()[0].cloudAnchor!.Node!.GetComponent<InSceneObjectCollection>()!.attachedObjects;
        var (bCube, bSphere) = (found[0], found[1]);
        var bNode = b.Places.GetAnchors()[0].cloudAnchor!.Node!;

        // B moves its sphere and does not save.
        Move(b, bSphere, new Vector3(0f, 0f, 0.6f));
        var bSphereLocal = bSphere.Transform.LocalPosition;

        // A moves both objects, adds a cylinder and saves.
        Move(a, cube, new Vector3(0.5f, 0f, 0f));
        Move(a, sphere, new Vector3(-0.5f, 0f, 0f));
        a.AimAt(placeAt + new Vector3(-0.8f, 0f, 0.2f));
        var cylinder = a.PlaceHere("Cylinder", new Color(0f, 0f, 1f, 1f));
        a.Controller.TriggerUpload();
        Assert.True(a.StepUntil(() => a.Outbox.Entries.Count == 0, 100), "A's change was not delivered");

        var id = hosted.CloudAnchorId;
        Assert.True(b.StepUntil(() => b.Texts.Any(t => t.StartsWith("Updated place " + id, StringComparison.Ordinal)), OneInterval), "B did not update the place within one interval");
        Assert.Contains($"Updated place {id} from the backend: 1 added, 1 changed, 0 removed, 1 kept with local changes.", b.Texts);
        var shown = Shown(b, bNode);
        Assert.Equal(3, shown.Count);
        AssertSame(a, [cube, cylinder], b, [bCube, shown.Single(n => n.GetComponent<PavoroObject>()!.prefabId == b.Template("Cylinder").uniqueId)]);
        Assert.Equal(bSphereLocal, bSphere.Transform.LocalPosition);

        // B's save then sends its sphere, and the backend holds what B shows.
        b.Controller.TriggerUpload();
        Assert.True(b.StepUntil(() => b.Outbox.Entries.Count == 0, 100), "B's save was not delivered");
        AssertStoredAsSeen(Assert.Single(await _backend.PlacesAsync()), Shown(b, bNode));
        b.Step(OneInterval);
        Assert.Single(b.Texts, t => t.StartsWith("Updated place ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_object_deleted_by_another_phone_goes_and_its_redo_entry_is_skipped()
    {
        var (a, b, cube, _, hosted) = SavedByAFoundByB();
        var bCube = b.Places.GetAnchors()[0].cloudAnchor!.Node!.GetComponent<InSceneObjectCollection>()!.attachedObjects[0];

        // B moves the cube and undoes that: it shows its stored state again, with a redo entry left.
        Move(b, bCube, new Vector3(0.4f, 0f, 0f));
        b.Controller.TriggerUndo();
        Assert.True(b.Controller.redoPossible);

        a.Controller.SetManipulationMode(ManipulateObjects.ManipulationMode.Edit);
        Select(a, cube, keep: true);
        a.Controller.TriggerDelete();
        a.Controller.TriggerUpload();
        Assert.True(a.StepUntil(() => a.Outbox.Entries.Count == 0, 100), "A's delete was not delivered");

        Assert.True(b.StepUntil(() => !bCube.Exists, OneInterval), "the cube deleted by A is still shown on B");
        Assert.Contains($"Updated place {hosted.CloudAnchorId} from the backend: 0 added, 0 changed, 1 removed, 0 kept with local changes.", b.Texts);
        b.Controller.TriggerRedo();
        Assert.False(b.Controller.redoPossible);
        Assert.Empty(b.Controller.activeBuildObjects);

        b.Controller.TriggerUpload();
        b.Step(20);
        Assert.DoesNotContain(b.Texts, t => t.Contains("/update/", StringComparison.Ordinal) || t.Contains("/delete/", StringComparison.Ordinal));
        var stored = Assert.Single(await _backend.PlacesAsync());
        AssertStoredAsSeen(stored, Shown(b, b.Places.GetAnchors()[0].cloudAnchor!.Node!));
    }

    /// <summary>A saves a cube and a sphere as a new place; B, started afterwards, finds it.</summary>
    private (SavingPhone A, SavingPhone B, Node Cube, Node Sphere, ICloudAnchor Hosted) SavedByAFoundByB()
    {
        var a = new SavingPhone(_folder, "alice", _backend.AnchorsUrl);
        var (cube, sphere, hosted) = PlaceTwoAndHost(a);
        a.Controller.Upload(hosted);
        Assert.True(a.StepUntil(() => a.Outbox.Entries.Count == 0 && a.Places.GetAnchors().Count == 1, 200), "A's save was not delivered");
        var b = new SavingPhone(_folder, "bob", _backend.AnchorsUrl);
        Find(b, a.WorldPose(hosted.Node!).Position);
        return (a, b, cube, sphere, hosted);
    }

    /// <summary>Selects the object in edit mode, lets it follow the aim moved by <paramref name="by"/>, and puts it down.</summary>
    private static void Move(SavingPhone phone, Node target, Vector3 by)
    {
        var controller = phone.Controller;
        controller.SetManipulationMode(ManipulateObjects.ManipulationMode.Edit);
        Select(phone, target);
        controller.SetAllowObjectMovement(true);
        phone.AimAt(phone.WorldPose(target).Position + by);
        Assert.True(controller.wasManipulatedObjectPositioned);
        controller.DeselectEditableObject();
    }
}

/*
 * Examines the contact shadow first on the catalogue's templates, then on a live preview driven
 * through the screens with scripted drags. The live tests choose a template, disturb the preview
 * by tilting, colouring or looking away, then place it and compare the shadow with the state
 * expected before and after. Each finds the shadow from the object's root node and keeps the
 * reference through the placing.
 */
using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Rendering;
using Pavoro.Placement;
using Pavoro.Tests.UI;

namespace Pavoro.Tests.Placement;

/// <summary>The soft disc under every object and preview: seen, but never aimed at, tinted, saved or listed.</summary>
[Collection(ColourWheelCollection.Name)]
public sealed class ContactShadowTests
{
    [Fact]
    public void Every_template_stands_on_one_shadow_wider_than_its_foot_with_nothing_to_hit_or_save()
    {
        foreach (var template in PrefabCatalogue.LoadDefault().value)
        {
            var root = template.prefab!;
            var shadow = ContactShadow.Find(root);
            Assert.NotNull(shadow);
            // Inactive children are included in this count and in the collider search, so a second
            // shadow or a collider that is merely switched off is caught as well.
            Assert.Single(root.GetComponentsInChildren<ContactShadow>(includeInactive: true));
            Assert.Empty(shadow.GetComponentsInChildren<Collider>(includeInactive: true));
            Assert.Null(shadow.GetComponent<PavoroObject>());
            Assert.Equal(ContactShadow.Lift, shadow.Transform.LocalPosition.Y, 5);
            var shown = shadow.GetComponent<MeshRenderer>()!;
            Assert.True(shown.SharedMaterial!.IsTransparent, template.showName);

            var foot = root.GetComponent<MeshRenderer>()!.WorldBounds;
            // Takes the larger horizontal extent, so a long, narrow template is judged by its long
            // side.
            var reach = MathF.Max(foot.Extents.X, foot.Extents.Z);
            Assert.True(shadow.Transform.LocalScale.X > reach, $"{template.showName}: shadow {shadow.Transform.LocalScale.X} m across a foot of {reach} m");
        }
    }

    [Fact]
    public void A_turned_and_tilted_object_still_has_its_shadow_lying_level_at_its_foot()
    {
        using var rig = new ScreensRig();
        rig.ChooseTemplate();
        // One finger turns the preview about the line of sight, which tilts it on a floor seen from above.
        Assert.Empty(rig.Play("drag 200 450 330 450 0.5\nwait 0.1"));
        var root = rig.Controller.manipulatedObject!.gameObject.Transform;
        // Makes sure the drag worked: on an upright preview the level check below would pass
        // without proving anything. A dot product of 0.98 is a tilt of about 11°.
        Assert.True(Vector3.Dot(root.Up, Vector3.UnitY) < 0.98f, $"the preview was not tilted: up {root.Up}");

        var shadow = ContactShadow.Find(root.Node)!.Transform;
        Assert.True(Vector3.Dot(shadow.Up, Vector3.UnitY) > 0.9999f, $"the shadow's up is {shadow.Up}");
        // The lift is measured straight up in the world from the root, not along the object's
        // tilted up axis.
        Assert.Equal(root.Position.Y + ContactShadow.Lift, shadow.Position.Y, 4);
        // The foot's centre is held in the object's own space, so it swings with the tilt. The
        // shadow must follow it in X and Z while its height comes from the root.
        var foot = root.TransformPoint(shadow.Node.GetComponent<ContactShadow>()!.footCentre);
        Assert.Equal(foot.X, shadow.Position.X, 4);
        Assert.Equal(foot.Z, shadow.Position.Z, 4);

        // Placed, taken back and placed again by the history, it is still level.
        rig.PlaceHere();
        // Undo and redo put the object's pose back, which could tilt the shadow along with it, so
        // level and height are checked again.
        rig.Controller.TriggerUndo();
        rig.Controller.TriggerRedo();
        Assert.True(Vector3.Dot(shadow.Up, Vector3.UnitY) > 0.9999f, $"after a redo the shadow's up is {shadow.Up}");
        Assert.Equal(root.Position.Y + ContactShadow.Lift, shadow.Position.Y, 4);
    }

    [Fact]
    public void The_preview_s_shadow_keeps_its_own_look_hides_with_it_and_is_not_listed_once_placed()
    {
        using var rig = new ScreensRig();
        rig.ChooseTemplate();
        // Colouring the preview through the wheel is what could spoil the shadow's look, so the
        // material is read after this drag.
        Assert.Empty(rig.Play("drag ColorWheel 0.8 0 0 0.8 0.5\nwait 1"));
        var preview = rig.Controller.manipulatedObject!.gameObject;
        var shadow = ContactShadow.Find(preview)!.GetComponent<MeshRenderer>()!;
        var look = shadow.SharedMaterial;
        // A material of its own would mean the tint had been applied to the shadow as well as to
        // the object.
        Assert.False(shadow.HasOwnMaterial);
        Assert.True(shadow.IsVisible);

        // Aimed at the sky, the preview loses its spot and is hidden, its shadow with it.
        rig.Look(rig.Session.Phone.Yaw, -60f);
        // A negative pitch looks up and a positive one down, so this view finds no floor; turning
        // back down must bring the shadow back.
        Assert.False(rig.Controller.wasManipulatedObjectPositioned);
        Assert.False(shadow.Enabled);
        rig.Look(rig.Session.Phone.Yaw, 40f);
        Assert.True(shadow.Enabled);

        var placed = rig.PlaceHere();
        rig.Step();
        Assert.Same(look, shadow.SharedMaterial);
        // The same instance could still have been recoloured, so the colour itself is checked:
        // black at 0.32 opacity.
        Assert.Equal(new Color(0f, 0f, 0f, 0.32f), look!.Color);
        // The aim ray must land on the placed object itself, and the snapshot must hold one entry,
        // with none for the shadow.
        Assert.Same(placed, rig.Controller.hitObject.collider?.Node);
        Assert.Single(rig.Session.Snapshot().Objects);
    }
}

using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Rendering;
using Pavoro.Tests.UI;
using static Pavoro.Placement.ManipulateObjects;

namespace Pavoro.Tests.Placement;

[Collection(ColourWheelCollection.Name)]
public class ManipulationRecordTests
{
    private static readonly float[] Values = [1f, 2f, 3f, 0.1f, 0.2f, 0.3f, 0.9f, 1f, 1.5f, 0.5f, 0.2f, 0.4f, 0.6f, 0.8f, 0.7f];

    public static TheoryData<string, int, bool, bool> StateEqualityCases()
    {
        var names = new[]
        {
            "position x", "position y", "position z", "rotation x", "rotation y", "rotation z", "rotation w",
            "scale x", "scale y", "scale z", "colour r", "colour g", "colour b", "colour a", "hue",
        };
        var cases = new TheoryData<string, int, bool, bool>
        {
            { "the same values", -1, false, true },
            { "the same values under another parent", -2, false, true },
            { "the active flag", -1, true, false },
        };
        for (var i = 0; i < names.Length; i++)
        {
            cases.Add("the last bit of " + names[i], i, false, false);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(StateEqualityCases))]
    public void Snapshots_are_equal_only_when_every_value_is_exactly_equal(string why, int nudged, bool flipActive, bool equal)
    {
        var parent = new Node("other parent").Transform;
        var a = State(Values, active: true, parent: null);
        var values = (float[])Values.Clone();
        if (nudged >= 0)
        {
            values[nudged] = MathF.BitIncrement(values[nudged]);
        }

        var b = State(values, active: !flipActive, parent: nudged == -2 ? parent : null);

        Assert.True(a.Equals(b) == equal, why);
        Assert.True(a.Equals((object)b) == equal, why + " (as an object)");
        Assert.True(b.Equals(a) == equal, why + " (the other way)");
        if (equal)
        {
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }
    }

    [Fact]
    public void A_snapshot_is_equal_to_itself_and_not_to_none_or_another_type()
    {
        var a = State(Values, active: true, parent: null);

        Assert.True(a.Equals(a));
        Assert.False(a.Equals(null));
        Assert.False(a.Equals((object?)null));
        Assert.False(a.Equals("a snapshot"));
    }

    [Fact]
    public void The_default_state_is_inactive_at_the_origin_with_no_size_in_white_at_hue_0()
    {
        var state = new ManipulationObjectStateInfo();

        Assert.Equal(
            (false, Vector3.Zero, Quaternion.Identity, Vector3.Zero, Color.White, 0f, false),
            (state.isObjectActive, state.localObjectPosition, state.localObjectRotation, state.localObjectScale, state.objectColour, state.colourWheelHueValue, state.parentRecorded));
        Assert.Equal(new ManipulationObjectStateInfo(false, Vector3.Zero, Quaternion.Identity, Vector3.Zero, Color.White, 0f), state);
    }

    [Fact]
    public void A_snapshot_of_an_object_holds_its_local_pose_its_parent_and_the_wheel_colour_and_hue()
    {
        var rig = new PlacementRig();
        var node = rig.MakeObject("lamp", rig.Anchor);
        node.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        node.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        node.Transform.LocalScale = new Vector3(0.5f);
        rig.Picker.SetCustomHue(ColorPaletteControllerTests.SegmentMiddle(4));

        var state = ManipulationObjectStateInfo.Capture(node.Transform, isObjectActive: false);

        Assert.Equal(
            (false, node.Transform.LocalPosition, node.Transform.LocalRotation, new Vector3(0.5f), rig.Picker.SelectedColor, rig.Picker.Hue),
            (state.isObjectActive, state.localObjectPosition, state.localObjectRotation, state.localObjectScale, state.objectColour, state.colourWheelHueValue));
        Assert.True(state.parentRecorded);
        Assert.Same(rig.Anchor.Transform, state.parent);
    }

    [Fact]
    public void A_record_gathers_every_renderer_and_collider_below_the_object_and_enables_them()
    {
        var rig = new PlacementRig();
        var node = rig.MakeObject("chair");
        var hidden = rig.Scene.CreateNode("folded leg", node.Transform.GetChild(0).Node);
        hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);
        foreach (var c in node.GetComponentsInChildren<Component>(includeInactive: true).Where(c => c is Renderer or Collider))
        {
            c.Enabled = false;
        }

        var info = new ManipulationObjectInfo(node);

        Assert.Equal(3, info.renderers.Length);
        Assert.Equal(2, info.colliders.Length);
        Assert.All(info.renderers, r => Assert.True(r.Enabled));
        Assert.All(info.colliders, c => Assert.True(c.Enabled));
        Assert.True(info.isShown && info.doesCollide);
        Assert.Same(node.GetComponent<BoxCollider>(), info.mainCollider);
        Assert.Same(node, info.gameObject);
        Assert.Same(node.Transform, info.transform);
        Assert.Equal(info.renderers.Select(r => r.Material), info.originalMaterials);
    }

    [Fact]
    public void Showing_a_shown_object_changes_nothing_and_hiding_it_disables_every_renderer()
    {
        var rig = new PlacementRig();
        var info = new ManipulationObjectInfo(rig.MakeObject("chair"));
        info.renderers[1].Enabled = false;

        info.ToggleShowObject(true);
        Assert.False(info.renderers[1].Enabled);

        info.ToggleShowObject(false);
        info.ToggleCollision(false);
        Assert.All(info.renderers, r => Assert.False(r.Enabled));
        Assert.All(info.colliders, c => Assert.False(c.Enabled));
        Assert.False(info.isShown || info.doesCollide);

        info.ToggleShowObject(true);
        Assert.All(info.renderers, r => Assert.True(r.Enabled));
    }

    [Fact]
    public void The_object_under_manipulation_follows_the_wheel_on_its_own_materials_keeping_their_alpha()
    {
        var rig = new PlacementRig();
        var chair = rig.MakeObject("chair");
        var table = rig.MakeObject("table");
        var info = new ManipulationObjectInfo(chair);

        rig.Picker.SetCustomHue(ColorPaletteControllerTests.SegmentMiddle(5));

        var picked = rig.Picker.SelectedColor;
        foreach (var r in info.renderers)
        {
            Assert.Equal(picked.WithAlpha(0.6f), r.Material.Color);
        }

        Assert.Equal(info.renderers.Select(r => r.Material.Color), info.originalMaterials.Select(m => m.Color));
        Assert.NotSame(info.renderers[0].Material, info.renderers[1].Material);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.6f), rig.TemplateMaterial.Color);
        Assert.All(table.GetComponentsInChildren<Renderer>(), r => Assert.Same(rig.TemplateMaterial, r.SharedMaterial));

        // Released: the record no longer follows.
        info.RemoveColourListeners();
        rig.Picker.SetCustomHue(ColorPaletteControllerTests.SegmentMiddle(9));
        Assert.Equal(picked.WithAlpha(0.6f), info.renderers[0].Material.Color);
    }

    [Fact]
    public void The_newest_record_is_the_one_run_time_listener_and_the_scene_listeners_stay()
    {
        var rig = new PlacementRig();
        var heard = new List<string>();
        rig.Picker.OnColorChange!.AddPersistentListener(_ => heard.Add("scene"));
        rig.Picker.OnColorChange.AddListener(_ => heard.Add("run time"));
        var first = new ManipulationObjectInfo(rig.MakeObject("chair"));
        var firstColour = first.renderers[0].Material.Color;

        var second = new ManipulationObjectInfo(rig.MakeObject("table"));
        rig.Picker.SetCustomHue(ColorPaletteControllerTests.SegmentMiddle(3));

        Assert.Equal(["scene"], heard);
        Assert.Equal(firstColour, first.renderers[0].Material.Color);
        Assert.Equal(rig.Picker.SelectedColor.WithAlpha(0.6f), second.renderers[0].Material.Color);
        Assert.Equal(1, rig.Picker.OnColorChange.ListenerCount);
    }

    [Fact]
    public void A_colour_update_takes_the_wheel_colour_rather_than_the_one_handed_in()
    {
        var rig = new PlacementRig();
        var info = new ManipulationObjectInfo(rig.MakeObject("chair"));
        rig.Picker.OnColorChange!.RemoveAllListeners();
        rig.Picker.SetCustomHue(ColorPaletteControllerTests.SegmentMiddle(7));

        info.UpdateMaterialsColor(Color.Blue);

        Assert.Equal(rig.Picker.SelectedColor.WithAlpha(0.6f), info.renderers[1].Material.Color);
    }

    [Fact]
    public void The_manipulation_material_shows_on_own_copies_in_the_wheel_colour_and_the_originals_come_back()
    {
        var rig = new PlacementRig();
        var info = new ManipulationObjectInfo(rig.MakeObject("chair"));
        var ghost = new Material(Shader.Unlit, "ghost") { Color = new Color(0.9f, 0.9f, 0.9f, 0.4f) };
        rig.Picker.SetCustomHue(ColorPaletteControllerTests.SegmentMiddle(2));
        var tinted = rig.Picker.SelectedColor.WithAlpha(0.4f);

        info.SetMaterials(ghost);

        Assert.All(info.renderers, r => Assert.Equal((Shader.Unlit, tinted), (r.Material.Shader, r.Material.Color)));
        Assert.DoesNotContain(info.renderers, r => ReferenceEquals(r.Material, ghost));
        Assert.NotSame(info.renderers[0].Material, info.renderers[1].Material);
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f, 0.4f), ghost.Color);

        info.RestoreMaterials();

        for (var i = 0; i < info.renderers.Length; i++)
        {
            Assert.Same(info.originalMaterials[i], info.renderers[i].SharedMaterial);
            Assert.Equal((Shader.Standard, tinted), (info.renderers[i].SharedMaterial!.Shader, info.renderers[i].SharedMaterial!.Color));
        }
    }

    [Fact]
    public void Without_a_wheel_a_record_listens_to_nothing_and_takes_the_colour_handed_in()
    {
        var rig = new PlacementRig();
        rig.Picker.Node.Destroy();
        var info = new ManipulationObjectInfo(rig.MakeObject("chair"));

        info.AddColourListener();
        info.RemoveColourListeners();
        info.UpdateMaterialsColor(Color.Blue);

        Assert.Equal(Color.Blue.WithAlpha(0.6f), info.renderers[0].Material.Color);
        var state = ManipulationObjectStateInfo.Capture(info.transform, isObjectActive: true);
        Assert.Equal((Color.White, 0f), (state.objectColour, state.colourWheelHueValue));
    }

    [Fact]
    public void A_hit_record_holds_the_values_set_and_goes_back_to_its_inactive_values()
    {
        var rig = new PlacementRig();
        var collider = rig.MakeObject("chair").GetComponent<Collider>();
        var hit = new HitObjectInfo();
        Assert.False(hit.isActive);

        hit.SetActive(Vector3.UnitZ, new Vector3(1f, 2f, 3f), Vector3.UnitY, collider, isRegularObject: true);
        Assert.Equal((true, Vector3.UnitZ, new Vector3(1f, 2f, 3f), Vector3.UnitY, collider, true), (hit.isActive, hit.hitRayDirection, hit.hitPosition, hit.hitNormal, hit.collider, hit.isRegularObject));

        hit.SetInactive();
        Assert.Equal((false, Vector3.Zero, Vector3.Zero, Vector3.Zero, (Collider?)null, false), (hit.isActive, hit.hitRayDirection, hit.hitPosition, hit.hitNormal, hit.collider, hit.isRegularObject));
    }

    private static ManipulationObjectStateInfo State(float[] v, bool active, Transform? parent) =>
        new(active, new Vector3(v[0], v[1], v[2]), new Quaternion(v[3], v[4], v[5], v[6]), new Vector3(v[7], v[8], v[9]), new Color(v[10], v[11], v[12], v[13]), v[14], parent);
}

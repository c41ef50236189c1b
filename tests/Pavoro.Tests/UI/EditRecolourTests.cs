/*
 * Checks that the colour of an object chosen for editing and the colour wheel agree in both
 * directions: selecting sets the wheel, turning the wheel recolours the object. Each test places a
 * coloured cube ahead of the camera, switches to the edit screen, steps a frame so that the object
 * is targeted, and only then taps select. The wheel is reached through a static instance shared by
 * the tests, so they belong to the collection that does not run in parallel.
 */
using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.UI;

namespace Pavoro.Tests.UI;

/// <summary>Recolouring an object chosen for editing before the colour wheel was ever shown, as a found place's object is.</summary>
[Collection(ColourWheelCollection.Name)]
public sealed class EditRecolourTests
{
    [Fact]
    public void The_first_turn_of_the_wheel_after_selecting_a_found_object_recolours_it()
    {
        using var rig = new ScreensRig();
        var found = FoundObjectAhead(rig, new Color(0f, 0.4f, 1f, 1f));
        rig.Manager.SwitchTo(UIScreens.PLACEMENT_EDIT);
        rig.Step();
        Assert.True(rig.Controller.IsTargetingObject);

        rig.Tap(nameof(UIPlacementScreen.editSelectButton));
        var wheel = ColorPaletteController.Instance;
        Assert.NotNull(wheel);
        // Selecting alone must bring the wheel to the object's hue, before any drag; otherwise the
        // first turn would start from an unrelated colour.
        Assert.Equal(wheel.GetWheelHueFromColour(new Color(0f, 0.4f, 1f, 1f)), wheel.Hue);

        Assert.Empty(rig.Play("drag ColorWheel 0.8 0 0 0.8 0.5\nwait 3"));
        var turned = wheel.SelectedColor;
        rig.Tap(nameof(UIPlacementScreen.editDoneButton));

        var shown = found.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
        Assert.Equal(turned.R, shown.R, 3);
        Assert.Equal(turned.G, shown.G, 3);
        Assert.Equal(turned.B, shown.B, 3);
        // The object started with a green of 0.4. Without this check the comparisons above would
        // also hold if the drag had changed nothing.
        Assert.NotEqual(0.4f, shown.G, 2);
    }

    /// <summary>
    /// Black and white have no hue of their own, so they test that the wheel's nearest colour is
    /// still found and kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f, 1f)]
    [InlineData(1f, 0f, 0.27f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    public void Selecting_an_object_of_a_wheel_colour_shows_that_colour_on_the_wheel_and_keeps_it(float r, float g, float b)
    {
        using var rig = new ScreensRig();
        var wheel = ColorPaletteController.Instance!;
        // The wheel's own colour nearest to the asked one: objects get their colours from it.
        wheel.SetCustomHue(wheel.GetWheelHueFromColour(new Color(r, g, b, 1f)));
        var colour = wheel.SelectedColor;
        // Moves the wheel away again, so that the match after selecting has to come from the
        // object and not from what the wheel was left at.
        wheel.SetCustomHue(0f);
        var found = FoundObjectAhead(rig, colour);
        rig.Manager.SwitchTo(UIScreens.PLACEMENT_EDIT);
        rig.Step();

        rig.Tap(nameof(UIPlacementScreen.editSelectButton));
        Assert.Equal(colour, wheel.SelectedColor);
        rig.Tap(nameof(UIPlacementScreen.editDoneButton));

        // Done without a turn must leave the colour exactly as it was, so no rounding is allowed
        // here.
        Assert.Equal(colour, found.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
    }

    [Fact]
    public void After_an_edit_a_new_preview_starts_in_the_colour_the_wheel_shows()
    {
        using var rig = new ScreensRig();
        var wheel = ColorPaletteController.Instance!;
        wheel.SetCustomHue(wheel.GetWheelHueFromColour(new Color(0f, 0.4f, 1f, 1f)));
        var colour = wheel.SelectedColor;
        wheel.SetCustomHue(0f);
        FoundObjectAhead(rig, colour);
        rig.Manager.SwitchTo(UIScreens.PLACEMENT_EDIT);
        rig.Step();
        rig.Tap(nameof(UIPlacementScreen.editSelectButton));
        rig.Tap(nameof(UIPlacementScreen.editDoneButton));
        rig.Manager.SwitchTo(UIScreens.DISCOVER);
        rig.Step();

        rig.ChooseTemplate();

        Assert.Equal(colour, wheel.SelectedColor);
        var preview = rig.Controller.manipulatedObject!;
        // Alpha is left out of the comparison, so only red, green and blue of each preview
        // renderer must match the wheel.
        Assert.All(preview.renderers, r => Assert.Equal((colour.R, colour.G, colour.B), (r.SharedMaterial!.Color.R, r.SharedMaterial.Color.G, r.SharedMaterial.Color.B)));
    }

    /// <summary>A catalogue cube recreated in front of the camera in <paramref name="colour"/>, with no screen shown on the way.</summary>
    private static Node FoundObjectAhead(ScreensRig rig, Color colour)
    {
        var template = rig.Catalogue.value[0];
        var camera = rig.Camera.Transform;
        // Two units straight ahead along the camera's view, so that the aim falls on the cube
        // without turning the phone.
        var node = rig.Scene.Instantiate(template.prefab!, camera.Position + (camera.Forward * 2f), Quaternion.Identity);
        // The id ties the cube to its catalogue entry, as the name test of the placement screen
        // also relies on.
        node.AddComponent<PavoroObject>(o => o.prefabId = template.uniqueId);
        node.GetComponent<MeshRenderer>()!.Material.Color = colour;
        // One frame lets the scene take in the new object before a test goes on to select it.
        rig.Step();
        return node;
    }
}

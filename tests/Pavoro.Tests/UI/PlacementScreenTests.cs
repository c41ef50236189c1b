/*
 * Checks the placement screen through taps on a whole scene: which buttons each mode shows, what
 * the mode sets in the controller, and when the buttons can be used. ScreenFlowTests.GoTo brings a
 * fresh ScreensRig to a named state, and the tests then tap, turn the phone and step frames.
 * Screen and controller are compared with each other, as the buttons must follow the controller's
 * state. Aim and button state are read after a frame has run, so a check placed right after a
 * change may need a step first.
 */
using Pavoro.Placement;
using Pavoro.UI;
using Mode = Pavoro.UI.UIPlacementScreen.Mode;

namespace Pavoro.Tests.UI;

/// <summary>The placement screen's modes and the usability of its buttons on the plaza, through taps.</summary>
[Collection(ColourWheelCollection.Name)]
public sealed class PlacementScreenTests
{
    /// <summary>
    /// The nodes whose visibility depends on the mode. The visible ones are compared as a sequence
    /// in this order, so each row of Modes must list its names in the same order.
    /// </summary>
    private static readonly string[] ModeNodes =
    [
        "placeButton", "uploadButton", "undoButton", "redoButton", "movementToggleButton", "ColorWheel", "deleteButton", "editSelectButton", "editDoneButton",
    ];

    /// <summary>
    /// Each row holds the state to go to, the expected mode, the visible nodes, the controller's
    /// mode, whether movement is allowed, and the toggle's state. The last is null where the
    /// movement toggle is hidden and has nothing to show. Both edit modes map to the one Edit mode
    /// of the controller.
    /// </summary>
    public static TheoryData<string, Mode, string[], ManipulateObjects.ManipulationMode, bool, bool?> Modes => new()
    {
        { "add", Mode.Add, ["placeButton", "uploadButton", "undoButton", "redoButton", "movementToggleButton", "ColorWheel"], ManipulateObjects.ManipulationMode.Add, true, true },
        { "edit", Mode.EditSelecting, ["uploadButton", "undoButton", "redoButton", "deleteButton", "editSelectButton"], ManipulateObjects.ManipulationMode.Edit, false, null },
        { "editing", Mode.EditEditing, ["movementToggleButton", "ColorWheel", "editDoneButton"], ManipulateObjects.ManipulationMode.Edit, false, false },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_mode_shows_its_buttons_and_sets_the_controller(string from, Mode mode, string[] shown, ManipulateObjects.ManipulationMode controllerMode, bool movement, bool? toggleOn)
    {
        using var rig = new ScreensRig();
        ScreenFlowTests.GoTo(rig, from);
        rig.Step();

        Assert.Equal(mode, rig.Placement.currentMode);
        Assert.Equal(shown, ModeNodes.Where(n => rig.Scene.Find(n)!.ActiveSelf));
        Assert.Equal(controllerMode, rig.Controller.manipulationMode);
        Assert.Equal(movement, rig.Controller.allowObjectMovement);
        // The back button and the switch stay whatever the mode.
        Assert.True(rig.CanTap("backButton"));
        Assert.True(rig.CanTap("modeSwitchButton"));
        if (toggleOn is { } on)
        {
            var toggle = rig.Scene.Find("movementToggleButton")!.GetComponent<UIButton>()!;
            // The same sprite instance is required, so the icon must be one of the button's own
            // two and not a lookalike.
            Assert.Same(on ? toggle.iconActive : toggle.iconDefault, toggle.icon!.Sprite);
        }

        // The switch shows the side of the mode in colour and dims the other.
        var menu = rig.Screens.SwitchMenu;
        var adding = mode == Mode.Add;
        Assert.Same(adding ? menu.addColored : menu.addDefault, menu.addIcon!.Sprite);
        Assert.Same(adding ? menu.editDefault : menu.editColored, menu.editIcon!.Sprite);
        // The active side is opaque and the other has alpha 0.2; in add mode the pair is (1, 0.2),
        // in both edit modes (0.2, 1).
        Assert.Equal((adding ? 1f : 0.2f, adding ? 0.2f : 1f), (menu.addIcon.Color.A, menu.editIcon!.Color.A));
    }

    [Fact]
    public void While_editing_the_object_stays_put_until_the_movement_toggle_is_turned_on()
    {
        using var rig = new ScreensRig();
        ScreenFlowTests.GoTo(rig, "editing");
        var edited = rig.Controller.manipulatedObject!.gameObject;
        var before = edited.Transform.Position;
        // Turning by 15 degrees would carry an object that follows the aim along with it, so an
        // unchanged position shows that movement is off.
        rig.Look(rig.Session.Phone.Yaw + 15f, rig.Session.Phone.Pitch);
        Assert.Equal(before, edited.Transform.Position);

        rig.Tap("movementToggleButton");
        var toggle = rig.Scene.Find("movementToggleButton")!.GetComponent<UIButton>()!;
        Assert.True(rig.Controller.allowObjectMovement);
        Assert.True(rig.Placement.MovementToggled);
        Assert.Same(toggle.iconActive, toggle.icon!.Sprite);
        // The phone is already turned, so a few frames are enough for the object to leave its old
        // place once movement is allowed.
        rig.Step(3);
        Assert.NotEqual(before, edited.Transform.Position);
    }

    [Fact]
    public void A_mode_outside_the_enumeration_hides_every_mode_button_and_leaves_the_controller_alone()
    {
        using var rig = new ScreensRig();
        ScreenFlowTests.GoTo(rig, "add");
        var movement = rig.Controller.allowObjectMovement;

        // C# lets any integer be cast to an enum, so the screen has to cope with a value that has
        // no case of its own.
        rig.Placement.SwitchToMode((Mode)7);

        Assert.DoesNotContain(ModeNodes, n => rig.Scene.Find(n)!.ActiveSelf);
        Assert.Equal(ManipulateObjects.ManipulationMode.Add, rig.Controller.manipulationMode);
        Assert.Equal(movement, rig.Controller.allowObjectMovement);
        // The controller would log this text if the unknown mode were passed on to it.
        Assert.DoesNotContain(ManipulateObjects.UnimplementedModeText, rig.Texts);
    }

    [Fact]
    public void Switching_while_editing_goes_to_add_and_puts_the_edited_object_back()
    {
        using var rig = new ScreensRig();
        ScreenFlowTests.GoTo(rig, "editing");
        var edited = rig.Controller.manipulatedObject!.gameObject;
        var pose = edited.Transform.Position;

        rig.Tap("modeSwitchButton");

        Assert.Equal(Mode.Add, rig.Placement.currentMode);
        Assert.True(edited.Exists);
        Assert.True(edited.ActiveSelf);
        Assert.Equal(pose, edited.Transform.Position);
        // The controller may hold no object at this point. The null then counts as different, and
        // the check fails only if the edited object is still held.
        Assert.NotSame(edited, rig.Controller.manipulatedObject?.gameObject);
    }

    [Fact]
    public void The_name_label_shows_the_chosen_template_and_is_empty_without_one()
    {
        using var rig = new ScreensRig();
        ScreenFlowTests.GoTo(rig, "selection");
        rig.Tap("item-Snowman");
        Assert.Equal("Snowman", rig.Placement.objectName!.Text);

        // The template was handed over after the switch, so the preview it made is still there.
        Assert.True(rig.StepUntil(() => rig.Controller.wasManipulatedObjectPositioned, 120));
        // Follows the preview back to its catalogue entry by id. Single throws when no entry or
        // more than one has that id, so the id must be unique.
        Assert.Equal("Snowman", rig.Catalogue.value.Single(p => p.uniqueId == rig.Controller.manipulatedObject!.gameObject.GetComponent<Pavoro.Anchors.PavoroObject>()!.prefabId).showName);

        // Goes back twice to leave the chosen template behind, then opens the add screen directly,
        // without passing through the selection.
        Assert.Empty(rig.Play("back\nwait 0.05\nback\nwait 0.05"));
        rig.Manager.SwitchTo(UIScreens.PLACEMENT_ADD);
        Assert.Equal(string.Empty, rig.Placement.objectName.Text);
    }

    [Fact]
    public void Undo_redo_delete_and_edit_select_are_usable_exactly_while_the_controller_can_act_on_them()
    {
        using var rig = new ScreensRig();
        ScreenFlowTests.GoTo(rig, "add");
        AssertUsable(rig, undo: false, redo: false);

        var placed = rig.PlaceHere();
        AssertUsable(rig, undo: true, redo: false);

        rig.Tap("undoButton");
        Assert.False(placed.ActiveSelf);
        AssertUsable(rig, undo: false, redo: true);

        rig.Tap("redoButton");
        Assert.True(placed.ActiveSelf);
        AssertUsable(rig, undo: true, redo: false);

        // Edit mode: the aim is on the placed object, then off it, then on it again.
        rig.Tap("modeSwitchButton");
        // The aim is worked out while frames run, so one is needed before the targeting state can
        // be read in edit mode.
        rig.Step();
        AssertUsable(rig, undo: true, redo: false, targeting: true);
        var phone = rig.Session.Phone;
        rig.Look(phone.Yaw + 40f, phone.Pitch);
        AssertUsable(rig, undo: true, redo: false, targeting: false);
        Assert.False(rig.CanTap("editSelectButton"));
        // Called directly, past the disabled button: with nothing targeted the method itself must
        // refuse, and the mode stays at selecting.
        rig.Placement.EditTargetedObject();
        Assert.Equal(Mode.EditSelecting, rig.Placement.currentMode);
        // Takes back the 40 degrees added above, so the aim returns to the placed object.
        rig.Look(phone.Yaw - 40f, phone.Pitch);
        AssertUsable(rig, undo: true, redo: false, targeting: true);

        rig.Tap("deleteButton");
        Assert.False(placed.ActiveSelf);
        rig.Step();
        // Deleting is a step of its own on top of the placing, so undo stays possible, and there
        // is nothing to redo.
        AssertUsable(rig, undo: true, redo: false, targeting: false);
        rig.Tap("undoButton");
        Assert.True(placed.ActiveSelf);
        rig.Step();
        // Undoing the delete leaves the placing to undo and the delete to redo, so both buttons
        // are usable at once.
        AssertUsable(rig, undo: true, redo: true, targeting: true);
    }

    /// <summary>Each button is disabled (faint, no taps) exactly when the controller says so, and the frame agrees.</summary>
    private static void AssertUsable(ScreensRig rig, bool undo, bool redo, bool? targeting = null)
    {
        var c = rig.Controller;
        Assert.Equal((undo, redo), (c.undoPossible, c.redoPossible));
        AssertButton(rig, "undoButton", undo);
        AssertButton(rig, "redoButton", redo);
        // Outside edit mode the caller passes no value, and the select and delete buttons are not
        // looked at.
        if (targeting is { } t)
        {
            Assert.Equal(t, c.IsTargetingObject);
            AssertButton(rig, "editSelectButton", t);
            AssertButton(rig, "deleteButton", t);
        }
    }

    private static void AssertButton(ScreensRig rig, string name, bool usable)
    {
        var button = rig.Scene.Find(name)!.GetComponent<UIButton>()!;
        // Checks usability in four places that must agree: the disabled flag, the inner button's
        // interactable state, the icon's alpha, and whether a tap would get through.
        Assert.True(usable != button.disabled, $"{name}: disabled is {button.disabled}");
        Assert.Equal(usable, button.Button!.Interactable);
        Assert.Equal(usable ? 1f : UIButton.DisabledAlpha, button.icon!.Color.A);
        Assert.True(usable == rig.CanTap(name), $"{name} can{(usable ? "not" : string.Empty)} be tapped");
    }
}

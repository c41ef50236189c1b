/*
 * Checks which screen is shown and what its list and edit button do. Most tests call Build, which
 * makes a headless scene runner and the screens on it with neither a manipulation controller nor
 * an anchor manager, and then drive the manager directly. Build runs no frame: the manager stays
 * on NONE until the first Step takes it to the discover screen, so a test steps once before it
 * switches. The tests that need a placed object or the whole scene use ScreensRig, a full app
 * session that is disposed at the end. The shared collection keeps these tests from running in
 * parallel with others in it.
 */
using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Input;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Tweens;
using Pavoro.Engine.UI;
using Pavoro.TestSupport;
using Pavoro.UI;

namespace Pavoro.Tests.UI;

/// <summary>The screen manager, the selection list and the discover screen's edit button.</summary>
[Collection(ColourWheelCollection.Name)]
public sealed class ScreenManagerTests
{
    private static readonly FixedDeviceIdentity Android = new("android-1", "Phone", "Pixel", "Android OS 14 / API-34");

    /// <summary>
    /// Each row is start screen, expected screen and device. DISCOVER and NONE have nothing to step
    /// back to and stay put even on Android, while the rows with false keep a screen that Android
    /// would leave.
    /// </summary>
    [Theory]
    [InlineData(UIScreens.SELECTION, UIScreens.DISCOVER, true)]
    [InlineData(UIScreens.PLACEMENT_ADD, UIScreens.SELECTION, true)]
    [InlineData(UIScreens.PLACEMENT_EDIT, UIScreens.PLACEMENT_ADD, true)]
    [InlineData(UIScreens.DISCOVER, UIScreens.DISCOVER, true)]
    [InlineData(UIScreens.NONE, UIScreens.NONE, true)]
    [InlineData(UIScreens.SELECTION, UIScreens.SELECTION, false)]
    [InlineData(UIScreens.PLACEMENT_EDIT, UIScreens.PLACEMENT_EDIT, false)]
    public void The_back_key_steps_back_on_an_Android_phone_only(UIScreens from, UIScreens to, bool android)
    {
        var (runner, screens) = Build(android ? Android : TestScene.Device);
        // The manager enters the discover screen in its first frame, so the switch to the row's
        // start screen has to come after it.
        runner.Step();
        screens.Manager.SwitchTo(from);

        runner.Scene.Input.PressKey(KeyCode.Escape);
        // One press must make one step: if it counted in both frames, PLACEMENT_EDIT would go past
        // PLACEMENT_ADD to SELECTION and fail its row.
        runner.Step(2);

        Assert.Equal(to, screens.Manager.ActiveUI);
    }

    [Fact]
    public void A_screen_outside_the_enumeration_raises_with_every_screen_hidden_and_the_current_one_kept()
    {
        var (runner, screens) = Build(Android);
        runner.Step();
        var manager = screens.Manager;
        manager.SwitchTo(UIScreens.SELECTION);

        // C# does not check a cast to an enum, so the undefined value gets as far as SwitchTo,
        // which has to reject it itself.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => manager.SwitchTo((UIScreens)5));

        Assert.Equal("targetUI", e.ParamName);
        // After the throw the two states disagree: ActiveUI still says SELECTION, yet no screen is
        // active, because hiding comes before the target is rejected.
        Assert.Equal(UIScreens.SELECTION, manager.ActiveUI);
        Assert.False(manager.discoverScreen!.ActiveSelf || manager.selectionScreen!.ActiveSelf || manager.placementScreen!.ActiveSelf);

        // A valid switch must still work from that mixed state.
        manager.SwitchTo(UIScreens.NONE);
        Assert.Equal(UIScreens.NONE, manager.ActiveUI);
        Assert.False(manager.discoverScreen.ActiveSelf || manager.selectionScreen!.ActiveSelf || manager.placementScreen!.ActiveSelf);
    }

    [Fact]
    public void The_manager_starts_on_the_discover_screen()
    {
        var (runner, screens) = Build(Android);
        Assert.Equal(UIScreens.NONE, screens.Manager.ActiveUI);

        runner.Step();

        Assert.Equal(UIScreens.DISCOVER, screens.Manager.ActiveUI);
        Assert.True(screens.Discover.Node.ActiveSelf);
    }

    [Fact]
    public void The_list_has_an_entry_per_template_in_catalogue_order_built_when_the_screen_is_first_shown()
    {
        var log = new CapturingLogHandler();
        var catalogue = PrefabCatalogue.LoadDefault();
        var (runner, screens) = Build(Android, catalogue, log);
        runner.Step();
        // Starting on the discover screen must not build the list, so no button line may be logged
        // yet.
        Assert.DoesNotContain(log.Texts, t => t.StartsWith(UISelectionScreen.CreatingButtonText, StringComparison.Ordinal));

        // The list is shown twice on purpose. The checks below compare whole sequences, so a
        // rebuild on the second showing would log and add each entry again and fail on the count.
        screens.Manager.SwitchTo(UIScreens.SELECTION);
        screens.Manager.SwitchTo(UIScreens.DISCOVER);
        screens.Manager.SwitchTo(UIScreens.SELECTION);

        var names = catalogue.value.Select(p => p.showName).ToList();
        Assert.Equal(names.Select(n => "Creating button: " + n), log.Texts.Where(t => t.StartsWith("Creating button: ", StringComparison.Ordinal)));
        var entries = screens.Selection.contentContainer!.GetComponentsInChildren<UISelectionItem>();
        Assert.Equal(names.Select(n => "item-" + n), entries.Select(e => e.Node.Name));
        // Ids, captions and sprites are compared position by position, so an entry that carries
        // its neighbour's data fails even when the set of values is right.
        Assert.Equal(catalogue.value.Select(p => p.uniqueId), entries.Select(e => e.uniqueId));
        Assert.Equal(names, entries.Select(e => e.name!.Text));
        Assert.Equal(catalogue.value.Select(p => p.image), entries.Select(e => e.image!.Sprite));
    }

    [Fact]
    public void An_empty_catalogue_gives_an_empty_list_and_no_line()
    {
        var log = new CapturingLogHandler();
        var (runner, screens) = Build(Android, new PrefabCollection(), log);
        runner.Step();
        screens.Manager.SwitchTo(UIScreens.SELECTION);

        // The container itself must exist for an empty catalogue; only its children are missing.
        Assert.Empty(screens.Selection.contentContainer!.Transform.Children);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("Creating button: ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_id_outside_the_catalogue_is_logged_and_stays_on_the_list_and_a_shared_id_picks_the_first_template()
    {
        var log = new CapturingLogHandler();
        var first = new PavoroPrefab { uniqueId = "same", showName = "First" };
        var second = new PavoroPrefab { uniqueId = "same", showName = "Second" };
        var (runner, screens) = Build(Android, new PrefabCollection { value = [first, second] }, log);
        runner.Step();
        var manager = screens.Manager;
        manager.SwitchTo(UIScreens.SELECTION);

        // The lookup is case-sensitive: "Same" does not match "same", so the message is logged and
        // the list stays open.
        screens.Selection.SetItem("Same");
        Assert.Contains("Kein Objekt zu ID gefunden.", log.Texts);
        Assert.Equal(UIScreens.SELECTION, manager.ActiveUI);

        // The exact id leads to the placement screen in Add mode even though two templates carry
        // it; a duplicate id is no error.
        screens.Selection.SetItem("same");
        Assert.Equal(UIScreens.PLACEMENT_ADD, manager.ActiveUI);
        Assert.Equal(UIPlacementScreen.Mode.Add, screens.Placement.currentMode);
    }

    [Fact]
    public void The_edit_button_slides_in_once_while_a_placed_object_is_aimed_at_and_out_once_when_not()
    {
        using var rig = new ScreensRig();
        ScreenFlowTests.GoTo(rig, "discover");
        var discover = rig.Discover;
        var share = discover.shareButton!;
        var edit = discover.editButton!;
        var editButton = edit.GetComponent<UIButton>()!;
        var shareButton = share.GetComponent<UIButton>()!;
        var group = edit.GetComponent<CanvasGroup>()!;
        Assert.False(rig.CanTap("editButton"));
        Assert.Equal((0f, true), (group.Alpha, editButton.disabled));

        ScreenFlowTests.PlaceAndLeave(rig);
        // Gives the slide time to finish. The check below that no tween is active shows that the
        // positions read after it are final.
        rig.Step(30);

        // Once: a second show would have flipped the disabled flag back.
        Assert.True(discover.editVisible);
        Assert.False(editButton.disabled);
        Assert.Equal(0, rig.Scene.Tweens.ActiveCount);
        Assert.Equal(shareButton.endValue, share.Transform.Position.Y, 3);
        Assert.Equal(editButton.endValue, edit.Transform.Position.Y, 3);
        Assert.Equal(1f, group.Alpha);
        Assert.True(rig.CanTap("editButton"));
        Assert.True(rig.CanTap("shareButton"));

        var phone = rig.Session.Phone;
        // Look returns only after the turn has ended, tracking holds and three more frames have
        // run, so the aim has left the object by the next line.
        rig.Look(phone.Yaw + 40f, phone.Pitch);
        Assert.False(discover.editVisible);
        Assert.True(editButton.disabled);
        Assert.False(rig.CanTap("editButton"));

        // Turning back, the slide starts in the frame the aim meets the object and follows the in-out circular curve.
        phone.Motion.TurnTo(phone.Yaw - 40f, phone.Pitch, 60f);
        Assert.True(rig.StepUntil(() => discover.editVisible, 300));
        // StepUntil tests its condition before each frame, so this is the time of the first frame
        // in which the edit button counts as visible.
        var started = rig.Scene.Time.Time;
        Assert.True(rig.StepUntil(() => rig.Scene.Time.Time >= started + 0.15, 30));
        // Frames rarely land exactly on 0.15 s, so the fraction comes from the time that really
        // passed, not from the nominal 0.15.
        var p = (float)((rig.Scene.Time.Time - started) / UIDiscoverScreen.SlideSeconds);
        // Start plus the eased share of the way to the end. At p = 0.5 the curve gives 0.5, which
        // is the midpoint; before that the button lags behind a linear slide.
        var expected = editButton.startValue + ((editButton.endValue - editButton.startValue) * Easing.Evaluate(Ease.InOutCirc, p));
        Assert.Equal(expected, edit.Transform.Position.Y, 1);
        rig.Step(30);
        Assert.Equal(editButton.endValue, edit.Transform.Position.Y, 3);
        Assert.False(editButton.disabled);
    }

    [Fact]
    public void Every_tapped_node_and_screen_has_its_own_name_in_the_scene()
    {
        using var rig = new ScreensRig();
        // The item nodes are created when the selection screen is first shown, so the flow has to
        // have passed the list before they can be counted.
        ScreenFlowTests.GoTo(rig, "add");
        string[] names =
        [
            "addObjectButton", "editButton", "shareButton", "backButton", "placeButton", "undoButton", "redoButton", "uploadButton",
            "movementToggleButton", "deleteButton", "editSelectButton", "editDoneButton", "modeSwitchButton", "DiscoverScreen",
            "SelectionScreen", "PlacementScreen", "ColorWheel", .. rig.Catalogue.value.Select(p => "item-" + p.showName),
        ];

        var all = rig.Scene.Roots.SelectMany(AllNodes).Select(n => n.Name).ToList();

        // Taps find their node by name, so the count must be exactly one: zero means a missing
        // node, two an ambiguous one.
        Assert.All(names, n => Assert.Equal(1, all.Count(a => a == n)));
    }

    /// <summary>
    /// Yields the node, then its descendants depth first. Active state is not looked at, so nodes
    /// of hidden screens count too.
    /// </summary>
    private static IEnumerable<Node> AllNodes(Node node) => [node, .. node.Transform.Children.SelectMany(c => AllNodes(c.Node))];

    /// <summary>
    /// Returns before any frame has run. Without a log handler the runner gets no logger, so a test
    /// that reads log lines must pass its own.
    /// </summary>
    private static (Pavoro.Engine.Hosting.SceneRunner Runner, Screens Screens) Build(IDeviceIdentity device, PrefabCollection? catalogue = null, CapturingLogHandler? log = null)
    {
        var platform = new PlatformServices(device, new HeadlessApplication(Path.Combine(AppContext.BaseDirectory, "app-data")));
        var runner = TestScene.Runner(log is null ? null : new Logger(log), platform: platform);
        return (runner, ScreensBuilder.Build(runner.Scene, null, catalogue, null));
    }
}

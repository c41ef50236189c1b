/*
 * Runs a table of moves between screens, one rig per row. GoTo brings the rig to the row's start,
 * the row's action is played as a script line, and the resulting screen, visible node and mode are
 * compared with the row. GoTo and PlaceAndLeave are also used by other UI tests, so a change to
 * the state they leave behind affects those tests too.
 */
using Pavoro.UI;
using Mode = Pavoro.UI.UIPlacementScreen.Mode;

namespace Pavoro.Tests.UI;

/// <summary>The screen flow on the plaza: taps through the event system and the back key, from every screen.</summary>
[Collection(ColourWheelCollection.Name)]
public sealed class ScreenFlowTests
{
    /// <summary>
    /// Each row holds a start name known to GoTo, a script line, the expected screen and the
    /// expected mode, where null leaves the mode unchecked. Screen and mode vary separately:
    /// switching mode from "edit" gives Mode.Add while the screen stays PLACEMENT_EDIT. The back
    /// key and backButton also differ there: the key leads to PLACEMENT_ADD, the button to
    /// SELECTION.
    /// </summary>
    public static TheoryData<string, string, UIScreens, Mode?> Flow => new()
    {
        { "discover", "tap addObjectButton", UIScreens.SELECTION, null },
        { "discover", "back", UIScreens.DISCOVER, null },
        { "discover", "tap shareButton", UIScreens.DISCOVER, null },
        { "discover aiming", "tap editButton", UIScreens.PLACEMENT_EDIT, Mode.EditSelecting },
        { "selection", "tap item-Cube", UIScreens.PLACEMENT_ADD, Mode.Add },
        { "selection", "tap item-Star", UIScreens.PLACEMENT_ADD, Mode.Add },
        { "selection", "back", UIScreens.DISCOVER, null },
        { "add", "tap backButton", UIScreens.SELECTION, null },
        { "add", "back", UIScreens.SELECTION, null },
        { "add", "tap modeSwitchButton", UIScreens.PLACEMENT_ADD, Mode.EditSelecting },
        { "add switched", "back", UIScreens.SELECTION, null },
        { "add switched", "tap modeSwitchButton", UIScreens.PLACEMENT_ADD, Mode.Add },
        { "add without template", "tap placeButton", UIScreens.SELECTION, null },
        { "edit", "back", UIScreens.PLACEMENT_ADD, Mode.Add },
        { "edit", "tap backButton", UIScreens.SELECTION, null },
        { "edit", "tap modeSwitchButton", UIScreens.PLACEMENT_EDIT, Mode.Add },
        { "edit", "tap editSelectButton", UIScreens.PLACEMENT_EDIT, Mode.EditEditing },
        { "editing", "tap editDoneButton", UIScreens.PLACEMENT_EDIT, Mode.EditSelecting },
        { "editing", "tap modeSwitchButton", UIScreens.PLACEMENT_EDIT, Mode.Add },
        { "editing", "back", UIScreens.PLACEMENT_ADD, Mode.Add },
    };

    [Theory]
    [MemberData(nameof(Flow))]
    public void Each_tap_and_the_back_key_lead_to_the_screen_and_mode_of_the_flow(string from, string action, UIScreens screen, Mode? mode)
    {
        using var rig = new ScreensRig();
        GoTo(rig, from);

        // Play returns the lines that failed, so an empty result means the action was carried out;
        // the short wait lets frames pass before the state is read.
        Assert.Empty(rig.Play(action + "\nwait 0.05"));

        Assert.Equal(screen, rig.Manager.ActiveUI);
        var shown = new[] { rig.Manager.discoverScreen!, rig.Manager.selectionScreen!, rig.Manager.placementScreen! }
            .Where(n => n.ActiveSelf).Select(n => n.Name);
        // Comparing with a one-element list also proves that the other two screen nodes are
        // hidden. Both placement screens share one node, so the ActiveUI check above is what tells
        // them apart.
        Assert.Equal([ScreenNode(screen)], shown);
        if (mode is { } m)
        {
            Assert.Equal(m, rig.Placement.currentMode);
        }
    }

    /// <summary>Brings the rig to a screen by taps, as a user would get there.</summary>
    internal static void GoTo(ScreensRig rig, string from)
    {
        // The routes below all begin at the discover screen and do not navigate back to it, so
        // call this on a rig that is still there.
        Assert.True(rig.StepUntil(() => rig.Manager.ActiveUI == UIScreens.DISCOVER, 5));
        switch (from)
        {
            case "discover":
                break;
            case "selection":
                rig.Tap("addObjectButton");
                break;
            case "add":
                rig.ChooseTemplate();
                break;
            case "add switched":
                rig.ChooseTemplate();
                rig.Tap("modeSwitchButton");
                break;
            case "discover aiming":
                PlaceAndLeave(rig);
                break;
            case "edit":
                PlaceAndLeave(rig);
                rig.Tap("editButton");
                break;
            case "editing":
                PlaceAndLeave(rig);
                rig.Tap("editButton");
                rig.Tap("editSelectButton");
                break;
            // Leaving the edit screen by the back key shows PLACEMENT_ADD without a template
            // having been picked again, which is why placeButton then leads to the selection.
            case "add without template":
                PlaceAndLeave(rig);
                rig.Tap("editButton");
                Assert.Empty(rig.Play("back\nwait 0.05"));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(from), from, "No such start.");
        }
    }

    /// <summary>Places a cube and goes back to the discover screen, still aiming at it, until the edit button has slid in.</summary>
    internal static void PlaceAndLeave(ScreensRig rig)
    {
        rig.ChooseTemplate();
        rig.PlaceHere();
        // The first back goes from placement to selection, the second from selection to discover;
        // the longer last wait gives the edit button time to slide in.
        Assert.Empty(rig.Play("back\nwait 0.05\nback\nwait 0.5"));
        Assert.Equal(UIScreens.DISCOVER, rig.Manager.ActiveUI);
        Assert.True(rig.Discover.editVisible, "the edit button did not slide in");
    }

    /// <summary>
    /// PLACEMENT_ADD and PLACEMENT_EDIT both fall to the last arm, since one node serves them.
    /// </summary>
    private static string ScreenNode(UIScreens screen) => screen switch
    {
        UIScreens.SELECTION => ScreensBuilder.SelectionScreenName,
        UIScreens.DISCOVER => ScreensBuilder.DiscoverScreenName,
        _ => ScreensBuilder.PlacementScreenName,
    };
}

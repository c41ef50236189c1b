using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Input;
using Pavoro.Placement;

namespace Pavoro.UI;

/// <summary>
/// The screen manager: shows exactly one of the discover, selection and placement screens, remembers the logical
/// screen, and steps back along a fixed path when the Android back key is pressed. It holds the references the
/// screens below it share.
/// </summary>
public sealed class UIManager : Component
{
    public Node? selectionScreen;

    /// <summary>The placement screen's node; it carries the <see cref="UIPlacementScreen"/>.</summary>
    public Node? placementScreen;

    public Node? discoverScreen;

    public ManipulateObjects? arScript;

    public PrefabCollection? objectList;

    public CloudAnchorManager? cloudAnchorManager;

    private UIScreens _activeUI = UIScreens.NONE;

    /// <summary>The current logical screen; changed only by <see cref="SwitchTo"/>.</summary>
    public UIScreens ActiveUI => _activeUI;

    /// <summary>The placement screen component on <see cref="placementScreen"/>, if there is one.</summary>
    public UIPlacementScreen? PlacementScreen => placementScreen?.GetComponent<UIPlacementScreen>();

    /// <summary>Whether the device is an Android phone, the only platform with a back key.</summary>
    public bool RunsOnAndroid =>
        Scene?.Platform.Device.OperatingSystem.StartsWith("Android", StringComparison.OrdinalIgnoreCase) == true;

    /// <summary>Hides every screen, then shows the one of <paramref name="targetUI"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="targetUI"/> is not a screen; every screen stays hidden.</exception>
    public void SwitchTo(UIScreens targetUI)
    {
        DisableAllScreens();
        switch (targetUI)
        {
            case UIScreens.NONE:
                break;
            case UIScreens.SELECTION:
                selectionScreen?.SetActive(true);
                break;
            case UIScreens.PLACEMENT_ADD:
                EnterPlacement(UIPlacementScreen.Mode.Add);
                break;
            case UIScreens.PLACEMENT_EDIT:
                EnterPlacement(UIPlacementScreen.Mode.EditSelecting);
                break;
            case UIScreens.DISCOVER:
                discoverScreen?.SetActive(true);
                arScript?.EndManipulation();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(targetUI), targetUI, "Not a screen of the app.");
        }

        _activeUI = targetUI;
    }

    /// <summary>One step back: selection to discover, add to selection, edit to add; nothing on the discover screen.</summary>
    public void StepBack()
    {
        switch (_activeUI)
        {
            case UIScreens.SELECTION:
                SwitchTo(UIScreens.DISCOVER);
                break;
            case UIScreens.PLACEMENT_ADD:
                SwitchTo(UIScreens.SELECTION);
                break;
            case UIScreens.PLACEMENT_EDIT:
                SwitchTo(UIScreens.PLACEMENT_ADD);
                break;
            default:
                break;
        }
    }

    public void DisableAllScreens()
    {
        selectionScreen?.SetActive(false);
        placementScreen?.SetActive(false);
        discoverScreen?.SetActive(false);
    }

    /// <summary>The discover screen is the start screen, and any manipulation is ended.</summary>
    protected override void Start() => SwitchTo(UIScreens.DISCOVER);

    /// <summary>The back key arrives as Escape; only an Android phone has one.</summary>
    protected override void Update()
    {
        if (RunsOnAndroid && Scene!.Input.GetKeyDown(KeyCode.Escape))
        {
            StepBack();
        }
    }

    private void EnterPlacement(UIPlacementScreen.Mode mode)
    {
        if (PlacementScreen is { } screen)
        {
            screen.currentMode = mode;
        }

        placementScreen?.SetActive(true);
    }
}

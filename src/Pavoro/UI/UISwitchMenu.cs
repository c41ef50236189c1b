using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;

namespace Pavoro.UI;

/// <summary>The placement screen's add/edit switch: one button that flips the mode, and an icon for each side.</summary>
public sealed class UISwitchMenu : Component
{
    public const float DimmedAlpha = 0.2f;

    /// <summary>Its click is bound to <see cref="SwitchMode"/>.</summary>
    public Button? button;

    public UIPlacementScreen? uiPlacementScreen;

    public Sprite? addDefault;

    public Sprite? addColored;

    public Sprite? editDefault;

    public Sprite? editColored;

    public Image? addIcon;

    public Image? editIcon;

    private UIManager? _uiManager;

    /// <summary>The manager found at creation.</summary>
    public UIManager? Manager => _uiManager;

    public void SwitchMode() => uiPlacementScreen?.SwitchBasicMode();

    /// <summary>The side of the current placement mode in colour, the other one dimmed.</summary>
    public void SetModeUI()
    {
        var adding = uiPlacementScreen?.currentMode == UIPlacementScreen.Mode.Add;
        Set(addIcon, adding ? addColored : addDefault, adding ? 1f : DimmedAlpha);
        Set(editIcon, adding ? editDefault : editColored, adding ? DimmedAlpha : 1f);
    }

    protected override void Awake() => _uiManager = Node.GetComponentInParent<UIManager>();

    private static void Set(Image? icon, Sprite? sprite, float alpha)
    {
        if (icon is null)
        {
            return;
        }

        icon.Sprite = sprite;
        icon.Color = new Color(1f, 1f, 1f, alpha);
    }
}

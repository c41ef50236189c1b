using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;

namespace Pavoro.UI;

/// <summary>
/// An icon button: while <see cref="disabled"/> its button takes no taps and its icon is 20 % opaque. A toggle
/// button shows <see cref="iconActive"/> or <see cref="iconDefault"/>; the discover screen slides a button between
/// <see cref="startValue"/> and <see cref="endValue"/>.
/// </summary>
// After the screens, which set the disabled flag in their own late update, so that taps see this frame's state.
[ExecutionOrder(ExecutionOrderAfterScreens)]
public sealed class UIButton : Component
{
    public const int ExecutionOrderAfterScreens = 100;

    public const float DisabledAlpha = 0.2f;

    public const float ToggledOffAlpha = 0.5f;

    public Sprite? iconDefault;

    public Sprite? iconActive;

    public bool disabled;

    /// <summary>World-space height of the button while the discover screen's edit button is hidden.</summary>
    public float startValue;

    /// <summary>World-space height of the button while the discover screen's edit button is shown.</summary>
    public float endValue;

    /// <summary>The image whose sprite and colour this component drives.</summary>
    public Image? icon;

    private Button? _button;

    /// <summary>The button control on this node, found at creation.</summary>
    public Button? Button => _button;

    /// <summary>On: the active icon, fully opaque; off: the default icon, half transparent.</summary>
    public void Toggle(bool on)
    {
        if (icon is null)
        {
            return;
        }

        icon.Sprite = on ? iconActive : iconDefault;
        icon.Color = new Color(1f, 1f, 1f, on ? 1f : ToggledOffAlpha);
    }

    public void ToggleDeactivate() => disabled = !disabled;

    protected override void Awake() => _button = Node.GetComponent<Button>();

    /// <summary>Every frame: the button takes taps and the icon is opaque only while not disabled.</summary>
    protected override void LateUpdate()
    {
        if (_button is not null)
        {
            _button.Interactable = !disabled;
        }

        if (icon is not null)
        {
            icon.Color = new Color(1f, 1f, 1f, disabled ? DisabledAlpha : 1f);
        }
    }
}

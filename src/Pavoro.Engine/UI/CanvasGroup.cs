namespace Pavoro.Engine.UI;

/// <summary>
/// An opacity group: its alpha applies to the node and everything below it, and nested groups multiply. A group can
/// make the controls below it non-interactable or let pointers pass through them.
/// </summary>
public sealed class CanvasGroup : Component
{
    [Authored]
    private float _alpha = 1f;

    /// <summary>Opacity from 0 to 1; values outside are clamped.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            Guard.Finite(value, nameof(value));
            _alpha = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>When false, buttons below do not react; they still catch pointers.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false, pointers pass through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When true, groups above this one are not taken into account.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the enabled groups on <paramref name="node"/> and its ancestors.</summary>
    public static float AlphaOf(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var alpha = 1f;
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<CanvasGroup>() is { Enabled: true } g)
            {
                alpha *= g._alpha;
                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return alpha;
    }

    /// <summary>False when an enabled group on the node or above it is not interactable.</summary>
    public static bool AllowsInteraction(Node node) => AllGroups(node, static g => g.Interactable);

    /// <summary>False when an enabled group on the node or above it lets pointers through.</summary>
    public static bool AllowsRaycasts(Node node) => AllGroups(node, static g => g.BlocksRaycasts);

    private static bool AllGroups(Node node, Func<CanvasGroup, bool> test)
    {
        ArgumentNullException.ThrowIfNull(node);
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<CanvasGroup>() is { Enabled: true } g)
            {
                if (!test(g))
                {
                    return false;
                }

                if (g.IgnoreParentGroups)
                {
                    break;
                }
            }
        }

        return true;
    }
}

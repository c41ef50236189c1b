using Pavoro.Engine.Rendering;

namespace Pavoro.Engine.UI;

/// <summary>
/// Something a canvas draws on its node's rectangle: the UI's canvas renderer. Hosts draw the graphics of a canvas
/// in <see cref="Canvas.CollectGraphics"/> order with <see cref="DrawColor"/>, clipped to <see cref="ClipRect"/>.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// A material whose shader of the app's own draws the rectangle instead of the graphic's own picture: the
    /// shader gets the material's parameters, texture coordinates from (0, 0) at the bottom-left corner to (1, 1) at
    /// the top-right one, and <see cref="DrawColor"/>. Null, a built-in shader, or one a host cannot run draws the
    /// graphic plain. The material is shared, not copied: changing its parameters shows at the next drawing.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>Whether pointers can hit this graphic (a transparent graphic still can).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour a button gives its target graphic for its current state; white otherwise.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The node's layout rectangle, added when missing.</summary>
    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>The root canvas this graphic is drawn on, or null outside any canvas.</summary>
    public Canvas? Canvas => Canvas.RootOf(Node);

    /// <summary>The colour's alpha times the tint's and every opacity group's above.</summary>
    public float EffectiveAlpha => Color.A * Tint.A * CanvasGroup.AlphaOf(Node);

    /// <summary>Colour times tint, with <see cref="EffectiveAlpha"/>.</summary>
    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, EffectiveAlpha);

    public Rect ScreenRect => RectTransform.ScreenRect;

    /// <summary>The screen rectangle the graphic is clipped to; null when nothing clips it.</summary>
    public Rect? ClipRect => RectMask.ClipRectFor(Node);

    /// <summary>True when a host should draw it: active, on a canvas, not fully transparent and not clipped away.</summary>
    public bool IsDrawn =>
        IsActiveAndEnabled && Canvas is not null && EffectiveAlpha > 0f
        && (ClipRect is not { } clip || (clip.Width > 0f && clip.Height > 0f && clip.Intersect(ScreenRect) is { Width: > 0f, Height: > 0f }));

    /// <summary>Whether a pointer at <paramref name="screenPoint"/> hits this graphic's own shape, ignoring order and groups.</summary>
    public virtual bool IsHitBy(Vector2 screenPoint) =>
        RectTransform.ContainsScreenPoint(screenPoint) && (ClipRect is not { } clip || clip.Contains(screenPoint));
}

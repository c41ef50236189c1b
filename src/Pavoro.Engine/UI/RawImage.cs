using Pavoro.Engine.Rendering;

namespace Pavoro.Engine.UI;

/// <summary>A texture drawn over the node's rectangle through a texture window.</summary>
public sealed class RawImage : Graphic
{
    [Authored]
    private Rect _uvRect = Rect.Unit;

    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates; outside 0–1 the texture repeats or clamps.</summary>
    public Rect UVRect
    {
        get => _uvRect;
        set
        {
            Guard.Finite(value.Min, nameof(value));
            Guard.Finite(value.Size, nameof(value));
            _uvRect = value;
        }
    }
}

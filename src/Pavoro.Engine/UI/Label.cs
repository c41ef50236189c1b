namespace Pavoro.Engine.UI;

/// <summary>A text label drawn inside the node's rectangle.</summary>
public sealed class Label : Graphic
{
    [Authored]
    private string _text = string.Empty;
    [Authored]
    private float _fontSize = 32f;

    /// <summary>The text shown; null is taken as empty.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            Guard.NonNegative(value, nameof(value));
            _fontSize = value;
        }
    }

    /// <summary>Glyph height in pixels, for drawing.</summary>
    public float ScreenFontSize => _fontSize * MathF.Abs(Transform.LossyScale.Y);

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Whether long lines wrap at the rectangle's width.</summary>
    public bool WordWrap { get; set; } = true;
}

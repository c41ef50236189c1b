namespace Pavoro.Engine.UI;

/// <summary>
/// Lines up the active children of its node one after another, from the top or from the left, and can grow the
/// node to hold them all (the content of a scroll list). It sets the children's anchors and pivots.
/// </summary>
public sealed class ListLayout : Component
{
    private readonly List<RectTransform> _children = [];
    [Authored]
    private float _spacing;

    public LayoutDirection Direction { get; set; } = LayoutDirection.Vertical;

    /// <summary>Gap between two children, in canvas units.</summary>
    public float Spacing
    {
        get => _spacing;
        set
        {
            Guard.Finite(value, nameof(value));
            _spacing = value;
        }
    }

    /// <summary>Space kept free inside the edges: left, right, top, bottom.</summary>
    public (float Left, float Right, float Top, float Bottom) Padding { get; set; }

    /// <summary>Whether children span the node's width (vertical lists) or height (horizontal lists).</summary>
    public bool StretchChildren { get; set; } = true;

    /// <summary>Whether the node's length along the direction is set to hold every child.</summary>
    public bool FitContent { get; set; } = true;

    /// <summary>Positions the children now; the canvas calls it every layout pass.</summary>
    public void Arrange()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var own = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        _children.Clear();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Node.ActiveInHierarchy && children[i].Node.GetComponent<RectTransform>() is { } rt)
            {
                _children.Add(rt);
            }
        }

        var (left, right, top, bottom) = Padding;
        var vertical = Direction == LayoutDirection.Vertical;
        var offset = vertical ? top : left;
        foreach (var rt in _children)
        {
            rt.Pivot = new Vector2(0f, 1f);
            if (vertical)
            {
                rt.AnchorMin = new Vector2(0f, 1f);
                rt.AnchorMax = new Vector2(StretchChildren ? 1f : 0f, 1f);
                if (StretchChildren)
                {
                    rt.SizeDelta = new Vector2(-(left + right), rt.SizeDelta.Y);
                }

                rt.AnchoredPosition = new Vector2(left, -offset);
                offset += rt.Size.Y + _spacing;
            }
            else
            {
                rt.AnchorMin = new Vector2(0f, StretchChildren ? 0f : 1f);
                rt.AnchorMax = new Vector2(0f, 1f);
                if (StretchChildren)
                {
                    rt.SizeDelta = new Vector2(rt.SizeDelta.X, -(top + bottom));
                }

                rt.AnchoredPosition = new Vector2(offset, -top);
                offset += rt.Size.X + _spacing;
            }
        }

        if (FitContent)
        {
            var length = offset - (_children.Count > 0 ? _spacing : 0f) + (vertical ? bottom : right);
            own.SetSizeWithCurrentAnchors(vertical ? RectAxis.Vertical : RectAxis.Horizontal, length);
        }
    }
}

namespace Pavoro.Engine.UI;

/// <summary>
/// Layout rectangle of a UI node inside its parent's rectangle. The node's transform holds the result: its local
/// position is the pivot relative to the parent's pivot, so under a root <see cref="Canvas"/> world positions are
/// screen pixels (origin bottom-left, y up). Writes to the transform (tweens, constraints) move the anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    [Authored]
    private Vector2 _anchorMin = new(0.5f);
    [Authored]
    private Vector2 _anchorMax = new(0.5f);
    [Authored]
    private Vector2 _pivot = new(0.5f);
    [Authored]
    private Vector2 _sizeDelta = new(100f);
    private Vector2 _anchoredPosition;

    // What was last written to the transform, to tell outside writes from our own.
    private bool _written;
    private Vector2 _writtenLocal;
    private Vector2 _writtenReference;
    private RectTransform? _writtenParent;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Change(ref _anchorMin, value, nameof(value));
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Change(ref _anchorMax, value, nameof(value));
    }

    /// <summary>The point of the own rectangle that the position refers to, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value, nameof(value));
    }

    /// <summary>Size added to the span between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Change(ref _sizeDelta, value, nameof(value));
    }

    /// <summary>The pivot's offset from the anchor point in the parent's rectangle.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Absorb();
            return _anchoredPosition;
        }
        set
        {
            Guard.Finite(value, nameof(value));
            Absorb();
            _anchoredPosition = value;
            Write();
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (_sizeDelta * _pivot);
        set
        {
            Guard.Finite(value, nameof(value));
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            Guard.Finite(value, nameof(value));
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>The rectangle of the parent node, when it has one.</summary>
    public RectTransform? ParentRect => Node.Parent?.GetComponent<RectTransform>();

    /// <summary>The own rectangle in local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size => ((ParentRect?.Size ?? Vector2.Zero) * (_anchorMax - _anchorMin)) + _sizeDelta;

    /// <summary>The pivot in world units: screen pixels under a root canvas.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            SyncChain();
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Width and height in pixels along the rectangle's own axes (its local size times the world scale).</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var scale = Transform.LossyScale;
            return Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        }
    }

    /// <summary>How far the rectangle is turned on the screen, in degrees counter-clockwise, for drawing turned images.</summary>
    public float ScreenAngle
    {
        get
        {
            var x = Transform.TransformDirection(Vector3.UnitX);
            return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
        }
    }

    /// <summary>The axis-aligned bounds of the rectangle on the screen, in pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            GetWorldCorners(corners);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var c in corners)
            {
                var p = new Vector2(c.X, c.Y);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Guard.Finite(size, nameof(size));
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var d = _sizeDelta;
        if (axis == RectAxis.Horizontal)
        {
            d.X = size - (parentSize.X * (_anchorMax.X - _anchorMin.X));
        }
        else
        {
            d.Y = size - (parentSize.Y * (_anchorMax.Y - _anchorMin.Y));
        }

        SizeDelta = d;
    }

    /// <summary>Fills the parent's rectangle exactly.</summary>
    public void StretchToParent()
    {
        Absorb();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Write();
    }

    /// <summary>Corners in world units (screen pixels under a root canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        SyncChain();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0f), m);
    }

    /// <summary>A screen point in this rectangle's local units, relative to its pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        SyncChain();
        var p = Transform.InverseTransformPoint(new Vector3(screenPoint, Transform.Position.Z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether a screen point lies inside the rectangle, following rotation and scale.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => Rect.Contains(ScreenToLocal(screenPoint));

    /// <summary>Brings the transform up to date with the layout of this node and its ancestors.</summary>
    public void SyncChain()
    {
        ParentRect?.SyncChain();
        Absorb();
        Write();
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        Absorb();
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + (_sizeDelta * _pivot);
        Write();
    }

    private void Change(ref Vector2 field, Vector2 value, string name)
    {
        Guard.Finite(value, name);
        Absorb();
        field = value;
        Write();
    }

    private Vector2 AnchorReference(RectTransform? parent)
    {
        if (parent is null)
        {
            return Vector2.Zero;
        }

        var pr = parent.Rect;
        return pr.Min + (pr.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot));
    }

    /// <summary>Takes a position written to the transform from outside as the new anchored position.</summary>
    /// <summary>A copy takes the template's anchored position as it stands now, writes to its transform included.</summary>
    protected internal override void OnCloned(Component original, CloneContext context) =>
        _anchoredPosition = ((RectTransform)original).AnchoredPosition;

    private void Absorb()
    {
        if (!_written)
        {
            return;
        }

        var local = Transform.LocalPosition;
        var local2 = new Vector2(local.X, local.Y);
        var parent = ParentRect;
        if (!ReferenceEquals(parent, _writtenParent))
        {
            // Moved to another parent: a changed local position means the world pose was kept.
            if (local2 != _writtenLocal)
            {
                _anchoredPosition = local2 - AnchorReference(parent);
            }

            return;
        }

        if (local2 != _writtenLocal)
        {
            _anchoredPosition = local2 - _writtenReference;
            _writtenLocal = local2;
        }
    }

    private void Write()
    {
        if (!IsAttached)
        {
            return;
        }

        var parent = ParentRect;
        var reference = AnchorReference(parent);
        var target = reference + _anchoredPosition;
        var local = Transform.LocalPosition;
        if (local.X != target.X || local.Y != target.Y)
        {
            Transform.LocalPosition = new Vector3(target, local.Z);
        }

        _written = true;
        _writtenLocal = target;
        _writtenReference = reference;
        _writtenParent = parent;
    }
}

namespace Pavoro.Engine.UI;

/// <summary>
/// A scroll list: dragging inside the viewport moves the content node, which is clipped to the viewport. The
/// content stays within the viewport's edges; after a drag it glides on and slows down.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [Authored]
    private float _decelerationRate = 0.135f;
    private bool _dragging;
    private Vector2 _dragMovement;
    [Authored]
    private RectTransform? _viewport;

    /// <summary>The node that moves; usually a child of the viewport.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window, which clips the content; when null, the scroll list's own rectangle.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            EnsureMask();
        }
    }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    /// <summary>Whether the content keeps moving after a drag.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The part of the glide speed left after one second.</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set
        {
            Guard.NonNegative(value, nameof(value));
            _decelerationRate = Math.Min(value, 1f);
        }
    }

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool Dragging => _dragging;

    public RectTransform ViewRect => Viewport ?? Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left)
        {
            Velocity = Vector2.Zero;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled)
        {
            _dragging = true;
            _dragMovement = Vector2.Zero;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!_dragging || eventData.Button != PointerButton.Left || Content is not { } content)
        {
            return;
        }

        var move = ToContentUnits(content, eventData.Delta);
        var before = content.AnchoredPosition;
        content.AnchoredPosition = before + move;
        Clamp();
        _dragMovement += content.AnchoredPosition - before;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button == PointerButton.Left)
        {
            _dragging = false;
        }
    }

    /// <summary>Moves the content back inside the viewport's edges on the scrolling axes.</summary>
    public void Clamp()
    {
        if (Content is not { } content)
        {
            return;
        }

        var view = ViewRect;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var min = ToViewLocal(view, corners[0]);
        var max = ToViewLocal(view, corners[2]);
        var viewRect = view.Rect;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            offset.X = max.X - min.X <= viewRect.Width || min.X > viewRect.X ? viewRect.X - min.X
                : max.X < viewRect.XMax ? viewRect.XMax - max.X : 0f;
        }

        if (Vertical)
        {
            // A short list stays at the top.
            offset.Y = max.Y - min.Y <= viewRect.Height || max.Y < viewRect.YMax ? viewRect.YMax - max.Y
                : min.Y > viewRect.Y ? viewRect.Y - min.Y : 0f;
        }

        if (offset == Vector2.Zero)
        {
            return;
        }

        // From the viewport's units to those of the content's parent.
        var world = view.Transform.TransformVector(new Vector3(offset, 0f));
        content.AnchoredPosition += ToContentUnits(content, new Vector2(world.X, world.Y));
        Velocity = new Vector2(offset.X != 0f ? 0f : Velocity.X, offset.Y != 0f ? 0f : Velocity.Y);
    }

    protected internal override void Awake()
    {
        if (_viewport is not null)
        {
            EnsureMask();
        }
    }

    // Without a viewport of its own the list clips to itself; waiting until now lets code set the viewport first.
    protected internal override void Start() => EnsureMask();

    protected internal override void Update()
    {
        var dt = Scene?.Time.UnscaledDeltaTime ?? 0f;
        if (dt <= 0f || Content is not { } content)
        {
            return;
        }

        if (_dragging)
        {
            if (Inertia)
            {
                // Smoothed drag speed, which carries on as the glide after release.
                Velocity = Vector2.Lerp(Velocity, _dragMovement / dt, Math.Clamp(dt * 10f, 0f, 1f));
            }

            _dragMovement = Vector2.Zero;
            return;
        }

        if (!Inertia || Velocity == Vector2.Zero)
        {
            return;
        }

        Velocity *= MathF.Pow(_decelerationRate, dt);
        if (Velocity.Length() < 1f)
        {
            Velocity = Vector2.Zero;
            return;
        }

        content.AnchoredPosition += Velocity * dt;
        Clamp();
    }

    private void EnsureMask()
    {
        if (IsAttached && ViewRect.Node is { Exists: true } view && view.GetComponent<RectMask>() is null)
        {
            view.AddComponent<RectMask>();
        }
    }

    private static Vector2 ToViewLocal(RectTransform view, Vector3 world)
    {
        var p = view.Transform.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private Vector2 ToContentUnits(RectTransform content, Vector2 screenDelta)
    {
        var scale = content.Node.Parent?.Transform.LossyScale ?? Vector3.One;
        var d = new Vector2(scale.X == 0f ? 0f : screenDelta.X / scale.X, scale.Y == 0f ? 0f : screenDelta.Y / scale.Y);
        return new Vector2(Horizontal ? d.X : 0f, Vertical ? d.Y : 0f);
    }
}

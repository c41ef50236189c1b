using Pavoro.Engine.Input;

namespace Pavoro.Engine.UI;

/// <summary>
/// Routes the touches of one scene to its UI: hit tests them against the canvases in draw order (topmost first),
/// keeps the selected node and sends pointer down, up, click and drag events to handler components. A handler is
/// looked for on the hit node and then on its ancestors. Runs once per frame, before the component updates.
/// </summary>
public sealed class EventSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _ordered = [];
    private readonly List<Canvas> _layoutPass = [];
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<int> _gone = [];
    private readonly List<Graphic> _graphics = [];
    private readonly List<RaycastResult> _hits = [];
    private Node? _selected;
    private float _dragThreshold = 10f;

    internal EventSystem(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>How far in pixels a pointer must move from where it went down before a drag begins.</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set
        {
            Guard.NonNegative(value, nameof(value));
            _dragThreshold = value;
        }
    }

    /// <summary>The node of the control last pressed, or null; a node that was destroyed or deactivated is no longer selected.</summary>
    public Node? CurrentSelectedNode
    {
        get
        {
            if (_selected is not null && (!_selected.Exists || !_selected.ActiveInHierarchy))
            {
                _selected = null;
            }

            return _selected;
        }
    }

    /// <summary>The active root canvases, back to front.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            OrderCanvases();
            return _ordered;
        }
    }

    public void SetSelectedNode(Node? node) => _selected = node;

    /// <summary>Whether the finger's touch in this frame is over a UI graphic that catches pointers.</summary>
    public bool IsPointerOverUI(int fingerId) => _pointers.TryGetValue(fingerId, out var p) && p.CurrentRaycast.IsValid;

    /// <summary>Whether any touch of this frame is over the UI.</summary>
    public bool IsPointerOverUI()
    {
        foreach (var p in _pointers.Values)
        {
            if (p.CurrentRaycast.IsValid)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The event data of a finger that is on the screen in this frame.</summary>
    public PointerEventData? GetPointer(int fingerId) => _pointers.GetValueOrDefault(fingerId);

    /// <summary>
    /// Every graphic under <paramref name="screenPoint"/> that catches pointers, topmost first. Passed over: inactive
    /// nodes, disabled graphics, graphics that are not raycast targets, points outside a clipping mask, and
    /// everything under an opacity group that lets pointers through or whose alpha is 0.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        OrderCanvases();
        for (var c = _ordered.Count - 1; c >= 0; c--)
        {
            _graphics.Clear();
            _ordered[c].CollectAllGraphics(_graphics);
            for (var i = _graphics.Count - 1; i >= 0; i--)
            {
                var g = _graphics[i];
                if (g.RaycastTarget && CanvasGroup.AllowsRaycasts(g.Node) && CanvasGroup.AlphaOf(g.Node) > 0f && g.IsHitBy(screenPoint))
                {
                    results.Add(new RaycastResult(g, screenPoint));
                }
            }
        }
    }

    /// <summary>The topmost graphic under the point, or an invalid result.</summary>
    public RaycastResult Raycast(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        return _hits.Count > 0 ? _hits[0] : default;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Called by the scene once per frame, before component updates.</summary>
    internal void Process()
    {
        OrderCanvases();
        // A copy, as a layout pass may add or remove canvases; kept, so that the copy is not garbage every frame.
        _layoutPass.Clear();
        _layoutPass.AddRange(_ordered);
        for (var i = 0; i < _layoutPass.Count; i++)
        {
            _layoutPass[i].UpdateLayout();
        }

        var touches = Scene.Input.Touches;
        _gone.Clear();
        foreach (var id in _pointers.Keys)
        {
            if (!Scene.Input.TryGetTouchByFinger(id, out _))
            {
                _gone.Add(id);
            }
        }

        foreach (var id in _gone)
        {
            _pointers.Remove(id);
        }

        for (var i = 0; i < touches.Count; i++)
        {
            ProcessTouch(touches[i]);
        }
    }

    private static Node? FindHandlerNode<T>(Node? start)
        where T : class
    {
        for (var n = start; n is not null; n = n.Parent)
        {
            if (HasHandler<T>(n))
            {
                return n;
            }
        }

        return null;
    }

    private static bool HasHandler<T>(Node node)
        where T : class
    {
        foreach (var c in node.Components)
        {
            if (c is T && c.Exists && c.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Usable(Node? node) => node is not null && node.Exists && node.ActiveInHierarchy;

    private void ProcessTouch(Touch touch)
    {
        if (touch.Phase == TouchPhase.Began || !_pointers.TryGetValue(touch.FingerId, out var data))
        {
            data = new PointerEventData(touch.FingerId);
            _pointers[touch.FingerId] = data;
        }

        data.Position = touch.Position;
        data.Delta = touch.DeltaPosition;
        data.CurrentRaycast = Raycast(touch.Position);
        if (touch.Phase == TouchPhase.Began)
        {
            Press(data);
        }

        // The last movement of a lifted finger still reaches the drag before it ends.
        Drag(data);
        if (touch.IsEnding)
        {
            Release(data, canceled: touch.Phase == TouchPhase.Canceled);
        }
    }

    private void Press(PointerEventData data)
    {
        var hit = data.CurrentRaycast.Node;
        data.PressPosition = data.Position;
        data.PressRaycast = data.CurrentRaycast;
        data.EligibleForClick = true;
        data.Dragging = false;

        // Pressing anything that is not a control (or nothing) clears the selection.
        var selectable = FindHandlerNode<Selectable>(hit);
        if (!ReferenceEquals(selectable, CurrentSelectedNode))
        {
            SetSelectedNode(selectable);
        }

        data.PointerPress = FindHandlerNode<IPointerDownHandler>(hit) ?? FindHandlerNode<IPointerClickHandler>(hit);
        Send<IPointerDownHandler>(data.PointerPress, data, static (h, d) => h.OnPointerDown(d));
        data.PointerDrag = FindHandlerNode<IDragHandler>(hit);
        Send<IInitializePotentialDragHandler>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Drag(PointerEventData data)
    {
        if (!Usable(data.PointerDrag))
        {
            return;
        }

        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= _dragThreshold && data.IsPointerMoving)
        {
            Send<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // Dragging a control inside a scroll list scrolls the list and cancels the control's press.
                Send<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.EligibleForClick = false;
                data.PointerPress = null;
            }
        }

        if (data.Dragging && data.IsPointerMoving)
        {
            Send<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(PointerEventData data, bool canceled)
    {
        var press = data.PointerPress;
        Send<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
        if (!canceled && data.EligibleForClick && press is not null
            && ReferenceEquals(FindHandlerNode<IPointerClickHandler>(data.CurrentRaycast.Node), press))
        {
            Send<IPointerClickHandler>(press, data, static (h, d) => h.OnPointerClick(d));
        }

        if (data.Dragging)
        {
            Send<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }

        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
    }

    private void Send<T>(Node? node, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        if (!Usable(node))
        {
            return;
        }

        foreach (var c in node!.Components.ToArray())
        {
            if (c is T handler && c.Exists && c.IsActiveAndEnabled)
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    Scene.Log.LogException(e, c);
                }
            }
        }
    }

    private void OrderCanvases()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
        {
            if (c.Exists && c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                _ordered.Add(c);
            }
        }

        // Stable: canvases of equal order keep the order in which they were enabled.
        for (var i = 1; i < _ordered.Count; i++)
        {
            var c = _ordered[i];
            var j = i - 1;
            while (j >= 0 && _ordered[j].SortOrder > c.SortOrder)
            {
                _ordered[j + 1] = _ordered[j];
                j--;
            }

            _ordered[j + 1] = c;
        }
    }
}

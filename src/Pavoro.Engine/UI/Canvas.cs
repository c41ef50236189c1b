namespace Pavoro.Engine.UI;

/// <summary>
/// A screen-overlay UI root. A root canvas covers the screen: its rectangle is the screen size divided by
/// <see cref="ScaleFactor"/>, and its children's world positions are screen pixels. Canvases below another canvas
/// are plain groups of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private readonly List<RectTransform> _rects = [];
    private readonly List<ListLayout> _layouts = [];
    [Authored]
    private Vector2? _referenceResolution;
    [Authored]
    private float _matchWidthOrHeight;
    [Authored]
    private float _constantScaleFactor = 1f;

    /// <summary>
    /// The screen size the layout was authored for; when set, the canvas scales with the screen so that the layout
    /// keeps its proportions. When null, <see cref="ConstantScaleFactor"/> applies.
    /// </summary>
    public Vector2? ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (value is { } v && (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || v.X <= 0f || v.Y <= 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), v, "The reference resolution must be positive.");
            }

            _referenceResolution = value;
        }
    }

    /// <summary>With a reference resolution: 0 scales by the width, 1 by the height, values between blend both.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            Guard.Finite(value, nameof(value));
            _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Pixels per canvas unit without a reference resolution.</summary>
    public float ConstantScaleFactor
    {
        get => _constantScaleFactor;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The scale factor must be positive.");
            }

            _constantScaleFactor = value;
        }
    }

    /// <summary>Pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Canvases with a higher order are drawn later and hit first.</summary>
    public int SortOrder { get; set; }

    public bool IsRootCanvas => Node.Parent?.GetComponentInParent<Canvas>() is null;

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>The outermost canvas on <paramref name="node"/> or its ancestors, or null.</summary>
    public static Canvas? RootOf(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        Canvas? root = null;
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<Canvas>() is { } c)
            {
                root = c;
            }
        }

        return root;
    }

    /// <summary>
    /// Fits a root canvas to the screen, arranges its list layouts and brings every rectangle's transform up to date.
    /// The event system runs it at the start of each frame and the canvas again after the late updates.
    /// </summary>
    public void UpdateLayout()
    {
        if (Scene is not { } scene || !IsRootCanvas)
        {
            return;
        }

        var screen = scene.Input.ScreenSize;
        ScaleFactor = ComputeScale(screen);
        var rt = RectTransform;
        var scale = new Vector3(ScaleFactor, ScaleFactor, 1f);
        if (Transform.LocalScale != scale)
        {
            Transform.LocalScale = scale;
        }

        rt.SizeDelta = screen / ScaleFactor;
        var position = new Vector3(rt.Pivot * screen, Transform.Position.Z);
        if (Transform.Position != position)
        {
            Transform.Position = position;
        }

        _layouts.Clear();
        CollectActive(Node, _layouts);
        for (var i = _layouts.Count - 1; i >= 0; i--)
        {
            // Innermost first, so that a list that fits its content knows its children's sizes.
            _layouts[i].Arrange();
        }

        _rects.Clear();
        CollectActive(Node, _rects);
        foreach (var r in _rects)
        {
            r.SyncChain();
        }
    }

    /// <summary>The graphics a host draws, back to front: hierarchy order, later siblings on top of earlier ones.</summary>
    public void CollectGraphics(List<Graphic> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (Node.ActiveInHierarchy)
        {
            Collect(Node, results, drawnOnly: true);
        }
    }

    /// <summary>Every active graphic below the canvas in draw order, drawn or not.</summary>
    internal void CollectAllGraphics(List<Graphic> results) => Collect(Node, results, drawnOnly: false);

    protected internal override void Awake() => UpdateLayout();

    protected internal override void OnEnable() => Scene?.EventSystem.AddCanvas(this);

    protected internal override void LateUpdate() => UpdateLayout();

    protected internal override void OnDisable() => Scene?.EventSystem.RemoveCanvas(this);

    private static void CollectActive<T>(Node node, List<T> results)
        where T : class
    {
        node.GetComponents(results);
        // By index: a foreach over the read-only list would allocate an enumerator for every node, every frame.
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Node;
            if (child.ActiveInHierarchy && child.Exists)
            {
                CollectActive(child, results);
            }
        }
    }

    private static void Collect(Node node, List<Graphic> results, bool drawnOnly)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.Exists && g.IsActiveAndEnabled && (!drawnOnly || g.IsDrawn))
            {
                results.Add(g);
            }
        }

        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Node;
            if (child.ActiveInHierarchy && child.Exists)
            {
                Collect(child, results, drawnOnly);
            }
        }
    }

    private float ComputeScale(Vector2 screen)
    {
        if (_referenceResolution is not { } reference)
        {
            return _constantScaleFactor;
        }

        // Blend in log space so that halving one side and doubling the other cancel out.
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + ((logH - logW) * _matchWidthOrHeight));
    }
}

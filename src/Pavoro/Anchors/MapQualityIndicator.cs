using System.Globalization;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;

namespace Pavoro.Anchors;

/// <summary>
/// A ring of bars around an anchor that records from which sides the camera has looked at it and how good the
/// feature map was then. A bar becomes visited when the camera looks at the anchor from the bar's side, and takes
/// the quality last written into <see cref="CurrentQuality"/>. It keeps working while hidden.
/// </summary>
public sealed class MapQualityIndicator : Component
{
    public const float TopViewAngle = 15f;
    public const float QualityThreshold = 0.6f;

    /// <summary>Ring radius in metres (authored on the template).</summary>
    public float radius = 0.1f;

    public int barCount = 25;

    /// <summary>How far (degrees) the camera's view may point away from the anchor for a bar to count as seen.</summary>
    public float lookAngle = 30f;

    /// <summary>The node holding the bars' visuals; shown and hidden with the indicator. Made when not authored.</summary>
    public Node? visuals;

    /// <summary>Size of one drawn bar in metres: width, height, depth.</summary>
    public Vector3 barSize = new(0.012f, 0.03f, 0.004f);

    private static readonly Mesh BarMesh = PrimitiveMeshes.Cube();

    private readonly List<MapQualityBar> _bars = [];
    private readonly List<MeshRenderer> _barRenderers = [];
    private Node? _camera;
    private float _centreHeading;
    private bool _halfRing;

    public FeatureMapQuality CurrentQuality { get; set; }

    public bool IsVisible { get; private set; } = true;

    public PlaneAlignment Alignment { get; private set; }

    public IReadOnlyList<MapQualityBar> Bars => _bars;

    /// <summary>How many bars the camera has looked from so far.</summary>
    public int VisitedCount
    {
        get
        {
            var visited = 0;
            foreach (var bar in _bars)
            {
                visited += bar.Visited ? 1 : 0;
            }

            return visited;
        }
    }

    /// <summary>The ring's progress as a person reads it: "7 of 16 bars".</summary>
    public string Progress => string.Create(CultureInfo.InvariantCulture, $"{VisitedCount} of {_bars.Count} bars");

    /// <summary>True while the direction from the indicator to the camera is within 15 degrees of straight up.</summary>
    public bool ReachTopviewAngle
    {
        get
        {
            if (!Node.IsAlive(_camera))
            {
                return false;
            }

            var up = _camera!.Transform.Position - Transform.Position;
            return up.LengthSquared() > 1e-12f && Angle(up, Vector3.UnitY) < TopViewAngle;
        }
    }

    /// <summary>True once the mean weight of all bars is at least 0.6.</summary>
    public bool ReachQualityThreshold
    {
        get
        {
            if (_bars.Count == 0)
            {
                return false;
            }

            var sum = 0f;
            foreach (var bar in _bars)
            {
                sum += bar.Weight;
            }

            return sum / _bars.Count >= QualityThreshold - 1e-6f;
        }
    }

    /// <summary>Lays out the ring for a plane's alignment: all round for floors and ceilings, the front half for walls.</summary>
    public void DrawIndicator(PlaneAlignment alignment, Node? camera)
    {
        Alignment = alignment;
        _camera = camera;
        _halfRing = alignment == PlaneAlignment.Vertical;
        var normal = Transform.Up;
        _centreHeading = HeadingOf(new Vector3(normal.X, 0f, normal.Z));
        _bars.Clear();
        var count = Math.Max(1, barCount);
        var span = _halfRing ? 180f : 360f;
        for (var i = 0; i < count; i++)
        {
            var heading = _halfRing ? _centreHeading - 90f + ((i + 0.5f) * span / count) : i * span / count;
            _bars.Add(new MapQualityBar(Rotations.Wrap360(heading), OnRing(heading)));
        }

        BuildBarVisuals();
    }

    /// <summary>
    /// Widens the ring to <paramref name="newRadius"/> metres, keeping what every bar has seen; a radius that is not
    /// positive and finite is ignored.
    /// </summary>
    public void SetRadius(float newRadius)
    {
        if (!(newRadius > 0f && float.IsFinite(newRadius)) || newRadius == radius)
        {
            return;
        }

        radius = newRadius;
        foreach (var bar in _bars)
        {
            bar.LocalPosition = OnRing(bar.Heading);
        }

        BuildBarVisuals();
    }

    public void ShowIndicator() => SetVisible(true);

    public void HideIndicator() => SetVisible(false);

    /// <summary>The bar standing for the camera's current side, or null when it stands for none.</summary>
    public MapQualityBar? BarFacing(Vector3 cameraPosition)
    {
        if (_bars.Count == 0)
        {
            return null;
        }

        var v = cameraPosition - Transform.Position;
        if ((v.X * v.X) + (v.Z * v.Z) < 1e-8f)
        {
            return null;
        }

        var heading = HeadingOf(v);
        if (!_halfRing)
        {
            var step = 360f / _bars.Count;
            return _bars[(int)MathF.Round(heading / step) % _bars.Count];
        }

        var delta = Rotations.DeltaAngle(_centreHeading, heading);
        if (MathF.Abs(delta) > 90f)
        {
            return null;
        }

        return _bars[Math.Clamp((int)((delta + 90f) / (180f / _bars.Count)), 0, _bars.Count - 1)];
    }

    protected override void LateUpdate()
    {
        if (!Node.IsAlive(_camera))
        {
            return;
        }

        var camera = _camera!.Transform;
        var toAnchor = Transform.Position - camera.Position;
        if (toAnchor.LengthSquared() < 1e-8f || Angle(camera.Forward, toAnchor) > lookAngle || ReachTopviewAngle)
        {
            return;
        }

        if (BarFacing(camera.Position) is { } bar)
        {
            bar.Visited = true;
            bar.Quality = CurrentQuality;
            var index = _bars.IndexOf(bar);
            if (index < _barRenderers.Count)
            {
                _barRenderers[index].Material.Color = bar.Color;
            }
        }
    }

    /// <summary>One small upright box per bar, standing on the ring and facing out, coloured as the bar.</summary>
    private void BuildBarVisuals()
    {
        var scene = Scene;
        if (scene is null)
        {
            return;
        }

        if (!Node.IsAlive(visuals))
        {
            visuals = scene.CreateNode("Bars", Node);
            visuals.SetActive(IsVisible);
        }

        foreach (var old in _barRenderers)
        {
            old.Node.Destroy();
        }

        _barRenderers.Clear();
        var scale = SafeScale();
        foreach (var bar in _bars)
        {
            var node = scene.CreateNode("Bar", visuals);
            // Bars stand upright in the world whatever the surface, so that walls get a ring like floors do.
            var rad = bar.Heading * Rotations.Deg2Rad;
            var outward = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
            node.Transform.SetPositionAndRotation(
                Transform.TransformPoint(bar.LocalPosition) + new Vector3(0f, barSize.Y / 2f, 0f),
                Rotations.LookRotation(outward));
            node.Transform.LocalScale = barSize / scale;
            node.AddComponent<MeshFilter>(f => f.Mesh = BarMesh);
            _barRenderers.Add(node.AddComponent<MeshRenderer>(r => r.Material.Color = bar.Color));
        }
    }

    private Vector3 OnRing(float heading)
    {
        var rad = heading * Rotations.Deg2Rad;
        var world = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * radius;
        return Transform.InverseTransformDirection(world) / SafeScale();
    }

    private void SetVisible(bool visible)
    {
        IsVisible = visible;
        visuals?.SetActive(visible);
    }

    private float SafeScale()
    {
        var s = Transform.LossyScale.X;
        return MathF.Abs(s) < 1e-6f ? 1f : s;
    }

    private static float HeadingOf(Vector3 v) => Rotations.Wrap360(MathF.Atan2(v.X, v.Z) * Rotations.Rad2Deg);

    private static float Angle(Vector3 a, Vector3 b)
    {
        var d = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return MathF.Acos(Math.Clamp(d, -1f, 1f)) * Rotations.Rad2Deg;
    }
}

namespace Pavoro.Engine.Tweens;

/// <summary>
/// Moves a node's world position to a point along some or all axes; the axes it does not drive keep whatever
/// others give them meanwhile.
/// </summary>
public sealed class MoveTween : TransformTween
{
    public const string PropertyName = "position";

    private Vector3 _start;

    public MoveTween(Transform transform, Vector3 end, float duration, Axes axes = Axes.All)
        : base(transform, PropertyName, duration, PartsOf(axes))
    {
        Guard.Finite(end, nameof(end));
        End = end;
        Axes = axes;
    }

    /// <summary>The target point; components of axes not driven are ignored.</summary>
    public Vector3 End { get; private set; }

    public Axes Axes { get; }

    internal void Aim(Vector3 end)
    {
        Guard.Finite(end, nameof(end));
        End = end;
    }

    protected override void Begin() => _start = Transform.Position;

    protected override void Apply(float progress)
    {
        var blend = _start + ((End - _start) * progress);
        if (Axes == Axes.All)
        {
            Transform.Position = blend;
            return;
        }

        var p = Transform.Position;
        Transform.Position = new Vector3(
            (Axes & Axes.X) != 0 ? blend.X : p.X,
            (Axes & Axes.Y) != 0 ? blend.Y : p.Y,
            (Axes & Axes.Z) != 0 ? blend.Z : p.Z);
    }

    private static uint PartsOf(Axes axes)
    {
        if (axes == Axes.None || (axes & ~Axes.All) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(axes), axes, "A move drives one or more of the axes X, Y and Z.");
        }

        return (uint)axes;
    }
}

namespace Pavoro.Engine.Tweens;

/// <summary>Animates one float through a getter and a setter, such as an opacity group's alpha.</summary>
public sealed class FloatTween : Tween
{
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private float _start;

    public FloatTween(object target, string property, Func<float> getter, Action<float> setter, float end, float duration)
        : base(target, property, duration)
    {
        _get = getter ?? throw new ArgumentNullException(nameof(getter));
        _set = setter ?? throw new ArgumentNullException(nameof(setter));
        Aim(end);
    }

    public float End { get; private set; }

    internal void Aim(float end)
    {
        Guard.Finite(end, nameof(end));
        End = end;
    }

    protected override bool TargetAlive => Target switch
    {
        Component c => c.Exists,
        Node n => n.Exists,
        _ => true,
    };

    protected override void Begin() => _start = _get();

    protected override void Apply(float progress) => _set(_start + ((End - _start) * progress));
}

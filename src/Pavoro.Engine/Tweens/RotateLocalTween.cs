namespace Pavoro.Engine.Tweens;

/// <summary>Turns a node's local rotation to Euler angles along the shortest arc, so never by more than 180°.</summary>
public sealed class RotateLocalTween : TransformTween
{
    public const string PropertyName = "localRotation";

    private Quaternion _start;

    public RotateLocalTween(Transform transform, Vector3 endEulerDegrees, float duration)
        : base(transform, PropertyName, duration)
    {
        Aim(endEulerDegrees);
    }

    public Vector3 EndEulerAngles { get; private set; }

    public Quaternion End { get; private set; }

    internal void Aim(Vector3 endEulerDegrees)
    {
        Guard.Finite(endEulerDegrees, nameof(endEulerDegrees));
        EndEulerAngles = endEulerDegrees;
        End = Rotations.Euler(endEulerDegrees);
    }

    protected override void Begin() => _start = Transform.LocalRotation;

    protected override void Apply(float progress) =>
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Slerp(_start, End, progress));
}

namespace Pavoro.Engine.Tweens;

/// <summary>A tween of a node's transform; it ends quietly when the node is destroyed.</summary>
public abstract class TransformTween : Tween
{
    protected TransformTween(Transform transform, string property, float duration, uint parts = AllParts)
        : base(transform, property, duration, parts) => Transform = transform;

    public Transform Transform { get; }

    protected override bool TargetAlive => Transform.Node.Exists;
}

using Pavoro.Engine;

namespace Pavoro.Location;

/// <summary>Keeps its node at the world rotation of <see cref="target"/>.</summary>
public sealed class ArRotationConstraint : Component
{
    public Transform? target;

    /// <summary>After the updates and tweens, so that the node turns as the target ended the frame.</summary>
    protected override void LateUpdate()
    {
        if (target is not null && target.Node.Exists)
        {
            Transform.Rotation = target.Rotation;
        }
    }
}

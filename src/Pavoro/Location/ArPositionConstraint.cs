using Pavoro.Engine;

namespace Pavoro.Location;

/// <summary>Keeps its node at the world position of <see cref="target"/>.</summary>
public sealed class ArPositionConstraint : Component
{
    public Transform? target;

    /// <summary>After the updates and tweens, so that the node stands where the target ended the frame.</summary>
    protected override void LateUpdate()
    {
        if (target is not null && target.Node.Exists)
        {
            Transform.Position = target.Position;
        }
    }
}

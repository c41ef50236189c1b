using Pavoro.Engine;
using Pavoro.Engine.UI;

namespace Pavoro.Location;

/// <summary>The component of a compass-bar marker.</summary>
public sealed class CompassMarker : Component
{
    /// <summary>The marker's picture on the strip.</summary>
    public Image? image;

    /// <summary>The (x, z) pair of the node's world position.</summary>
    public Vector2 position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Z);
        }
    }
}

namespace Pavoro.Hosting.Scripting;

/// <summary>A UI node's rectangle on the phone screen, in pixels with y down.</summary>
public readonly record struct NodeBox(Vector2 Centre, Vector2 HalfSize)
{
    /// <summary>The pixel of a point given relative to the rectangle: −1 to 1 from its centre to its edges, +y up.</summary>
    public Vector2 At(Vector2 relative) => Centre + new Vector2(relative.X * HalfSize.X, -relative.Y * HalfSize.Y);
}

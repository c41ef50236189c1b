namespace Pavoro.Placement;

public sealed partial class ManipulateObjects
{
    /// <summary>How an object put at a hit point is moved out of the surface.</summary>
    public enum UnstuckMethod
    {
        /// <summary>The physics engine's penetration test of the object's collider against the hit collider.</summary>
        ComputePenetration = 0,

        /// <summary>A ray cast against the object alone measures its extent along the direction.</summary>
        CustomConvex = 1,
    }
}

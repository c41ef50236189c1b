namespace Pavoro.Placement;

public sealed partial class ManipulateObjects
{
    /// <summary>The direction in which an object is moved out of the surface it was put on.</summary>
    public enum UnstuckDirection
    {
        /// <summary>Along the normal of the surface hit.</summary>
        SurfaceNormal = 0,

        /// <summary>Back along the aiming ray, towards the camera.</summary>
        TouchRay = 1,

        /// <summary>Away from the hit object's origin through the hit point.</summary>
        Relative = 2,
    }
}

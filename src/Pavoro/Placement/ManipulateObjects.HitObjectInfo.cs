using Pavoro.Engine.Physics;

namespace Pavoro.Placement;

public sealed partial class ManipulateObjects
{
    /// <summary>The result of the per-frame aim test; the controller keeps one and overwrites it every frame.</summary>
    public sealed class HitObjectInfo
    {
        /// <summary>The aiming ray hit something usable this frame.</summary>
        public bool isActive { get; private set; }

        /// <summary>Direction of the aiming ray, unit length.</summary>
        public Vector3 hitRayDirection { get; private set; }

        public Vector3 hitPosition { get; private set; }

        /// <summary>Surface normal at the hit; for a plane, the up axis of the hit pose.</summary>
        public Vector3 hitNormal { get; private set; }

        /// <summary>The collider hit; for a plane, the collider of the plane proxy.</summary>
        public Collider? collider { get; private set; }

        /// <summary>True for a hit on a collider of the scene, false for a hit on a tracked plane.</summary>
        public bool isRegularObject { get; private set; }

        public void SetActive(Vector3 hitRayDirection, Vector3 hitPosition, Vector3 hitNormal, Collider? collider, bool isRegularObject)
        {
            this.hitRayDirection = hitRayDirection;
            this.hitPosition = hitPosition;
            this.hitNormal = hitNormal;
            this.collider = collider;
            this.isRegularObject = isRegularObject;
            isActive = true;
        }

        public void SetInactive()
        {
            isActive = false;
            hitRayDirection = Vector3.Zero;
            hitPosition = Vector3.Zero;
            hitNormal = Vector3.Zero;
            collider = null;
            isRegularObject = false;
        }
    }
}

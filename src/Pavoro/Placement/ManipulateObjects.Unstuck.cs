using Pavoro.Engine.Physics;

namespace Pavoro.Placement;

// Unsticking: an object put at a hit point is moved out of the surface along a chosen direction, either by the
// physics engine's penetration test against the hit collider or by measuring the object's own extent with a ray
// that sees the object alone.
public sealed partial class ManipulateObjects
{
    public const string UnimplementedUnstuckDirectionText = "Using unimplemented unstuck direction.";
    public const string UnimplementedUnstuckMethodText = "Using unimplemented unstuck method.";

    /// <summary>
    /// Puts <paramref name="objectToUnstuck"/> at the hit point and moves it out of the surface hit; true when it now
    /// stands at a valid spot. On return its colliders are off and its layers as they were, whatever happened.
    /// </summary>
    public bool UnstuckObjectFromCollision(ManipulationObjectInfo objectToUnstuck, HitObjectInfo colissionObject)
    {
        ArgumentNullException.ThrowIfNull(objectToUnstuck);
        ArgumentNullException.ThrowIfNull(colissionObject);
        var main = objectToUnstuck.mainCollider;
        var surface = colissionObject.collider;
        if (!IsAlive(main) || !IsAlive(surface))
        {
            return false;
        }

        Vector3 d;
        switch (usedUnstuckDirection)
        {
            case UnstuckDirection.SurfaceNormal:
                d = NormalizeOrZero(colissionObject.hitNormal);
                break;
            case UnstuckDirection.TouchRay:
                d = -NormalizeOrZero(colissionObject.hitRayDirection);
                break;
            case UnstuckDirection.Relative:
                d = NormalizeOrZero(colissionObject.hitPosition - surface!.Transform.Position);
                break;
            default:
                d = Vector3.Zero;
                Log.Log(UnimplementedUnstuckDirectionText, this);
                break;
        }

        switch (usedUnstuckMethod)
        {
            case UnstuckMethod.ComputePenetration:
                return UnstuckByPenetration(objectToUnstuck, main!, colissionObject, surface!, d);
            case UnstuckMethod.CustomConvex:
                return UnstuckByCustomConvex(objectToUnstuck, main!, colissionObject.hitPosition, d);
            default:
                Log.Log(UnimplementedUnstuckMethodText, this);
                return false;
        }
    }

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    private bool UnstuckByPenetration(ManipulationObjectInfo target, Collider main, HitObjectInfo hit, Collider surface, Vector3 d)
    {
        var node = target.transform;
        node.Position = hit.hitPosition + (d * computePenetrationUnstuckAssumedMinObjectRadius);
        var direction = Vector3.Zero;
        var distance = 0f;
        var proxy = IsAlive(arPlaneStandInCollider) ? arPlaneStandInCollider : null;
        try
        {
            target.ToggleCollision(true);
            if (proxy is not null)
            {
                proxy.Enabled = true;
            }

            var mainNode = main.Transform;
            var surfaceNode = surface.Transform;
            Scene!.Physics.ComputePenetration(main, mainNode.Position, mainNode.Rotation, surface, surfaceNode.Position, surfaceNode.Rotation, out direction, out distance);
        }
        finally
        {
            target.ToggleCollision(false);
            if (proxy is not null)
            {
                proxy.Enabled = false;
            }
        }

        node.Position += direction * distance;
        return true;
    }

    private bool UnstuckByCustomConvex(ManipulationObjectInfo target, Collider main, Vector3 p, Vector3 d)
    {
        var node = target.transform;
        node.Position = p;
        var layer = customConvexUnstuckCalculationLayerIndex;
        if (layer is < 0 or > 31)
        {
            return false;
        }

        var reach = customConvexUnstuckRaycastDistance;
        var mainNode = main.Node;
        var ownLayer = mainNode.Layer;
        bool found;
        RaycastHit hit;
        try
        {
            target.ToggleCollision(true);
            mainNode.Layer = layer;
            found = Scene!.Physics.Raycast(p - (d * reach), d, out hit, 2f * reach, LayerMask.Only(layer));
        }
        finally
        {
            mainNode.Layer = ownLayer;
            target.ToggleCollision(false);
        }

        if (found)
        {
            // The point of the object's surface that the ray met comes to lie on the hit point.
            node.Position += p - hit.Point;
        }

        return found;
    }
}

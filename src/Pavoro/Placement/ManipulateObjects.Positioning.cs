namespace Pavoro.Placement;

// Positioning: the object under manipulation follows the aim, snapped to a grid next to an aimed-at object or freed
// from the surface it was put on; without a usable spot it is hidden until it finds one.
public sealed partial class ManipulateObjects
{
    /// <summary>The unit world axis closest to <paramref name="v"/>, with its sign; ties go to the later axis, and a zero component counts as negative.</summary>
    public static Vector3 AsignVectorToAxis(Vector3 v)
    {
        var ax = MathF.Abs(v.X);
        var ay = MathF.Abs(v.Y);
        var az = MathF.Abs(v.Z);
        if (ax > ay && ax > az)
        {
            return new Vector3(Sign(v.X), 0f, 0f);
        }

        if (ax <= ay && ay > az)
        {
            return new Vector3(0f, Sign(v.Y), 0f);
        }

        return new Vector3(0f, 0f, Sign(v.Z));

        static float Sign(float c) => c > 0f ? 1f : -1f;
    }

    private void AdjustManipulatedObjectPosition()
    {
        if (!allowObjectMovement && wasManipulatedObjectPositioned)
        {
            return;
        }

        var target = manipulatedObject;
        if (target is not null && _hitObject.isActive)
        {
            if (enableGridSnapping && _hitObject.isRegularObject && _hitObject.collider is { } collider)
            {
                target.transform.Position = collider.Transform.Position + (AsignVectorToAxis(_hitObject.hitNormal) * snappingGridSize);
                ShowPositioned(target);
                return;
            }

            if (UnstuckObjectFromCollision(target, _hitObject))
            {
                ShowPositioned(target);
                return;
            }
        }

        target?.ToggleShowObject(false);
        wasManipulatedObjectPositioned = false;
    }

    private void ShowPositioned(ManipulationObjectInfo target)
    {
        wasManipulatedObjectPositioned = true;
        target.ToggleShowObject(true);
    }
}

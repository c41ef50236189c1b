using Pavoro.Engine.Input;

namespace Pavoro.Placement;

// Touch gestures on the shown object under manipulation: one finger circling its screen point turns it about the line
// of sight, two fingers moving apart or together scale it. Both wait a moment after a finger lands and ignore touches
// that began on the user interface.
public sealed partial class ManipulateObjects
{
    private const float DegreesPerRadian = 57.29578f;

    /// <summary>Seconds since the rotating touch began; -1 while no rotation may run.</summary>
    public float rotateGestureHeldTime { get; private set; }

    /// <summary>The finger's offset from the object's screen point in the previous frame, pixels; (0, 0) when there is none.</summary>
    public Vector2 lastRotationGestureDirection { get; private set; }

    /// <summary>Seconds since a touch of the pair last began outside the user interface; -1 while no scaling may run.</summary>
    public float scaleGestureHeldTime { get; private set; }

    /// <summary>The distance between the two fingers at the object's depth in the previous frame, metres; -1 when there is none.</summary>
    public float lastScaleGestureDistance { get; private set; } = -1f;

    private void AdjustManipulatedObjectRotation()
    {
        var input = Scene!.Input;
        var target = manipulatedObject;
        if (target is not { isShown: true } || input.TouchCount != 1 || !IsAlive(arCamera))
        {
            rotateGestureHeldTime = -1f;
            lastRotationGestureDirection = Vector2.Zero;
            return;
        }

        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began && !DidTouchHitUI(0))
        {
            rotateGestureHeldTime = 0f;
        }
        else if (rotateGestureHeldTime >= 0f)
        {
            rotateGestureHeldTime += Scene.Time.DeltaTime;
        }

        var objectPosition = target.transform.Position;
        var c = arCamera!.WorldToScreenPoint(objectPosition);
        var d = touch.Position - new Vector2(c.X, c.Y);
        var l = lastRotationGestureDirection;
        if (rotateGestureHeldTime >= gestureDelayActivationTime && l != Vector2.Zero)
        {
            var q = MathF.Sqrt(((d.X * d.X) + (d.Y * d.Y)) * ((l.X * l.X) + (l.Y * l.Y)));
            var a = q < 1e-15f ? 0f : MathF.Acos(Math.Clamp(((d.X * l.X) + (d.Y * l.Y)) / q, -1f, 1f)) * DegreesPerRadian;

            // Counter-clockwise on the screen (y up) is positive, and so is a turn about an axis pointing away from the camera.
            var sign = (d.Y * l.X) - (d.X * l.Y) >= 0f ? 1f : -1f;
            target.transform.RotateAround(objectPosition, objectPosition - arCamera.Transform.Position, sign * a);
        }

        lastRotationGestureDirection = d;
    }

    private void AdjustManipulatedObjectScale()
    {
        var input = Scene!.Input;
        var target = manipulatedObject;
        if (target is not { isShown: true } || input.TouchCount != 2 || !IsAlive(arCamera))
        {
            scaleGestureHeldTime = -1f;
            lastScaleGestureDistance = -1f;
            return;
        }

        var t0 = input.GetTouch(0);
        var t1 = input.GetTouch(1);
        if ((t0.Phase == TouchPhase.Began && !DidTouchHitUI(0)) || (t1.Phase == TouchPhase.Began && !DidTouchHitUI(1)))
        {
            scaleGestureHeldTime = 0f;
        }
        else if (scaleGestureHeldTime >= 0f)
        {
            scaleGestureHeldTime += Scene.Time.DeltaTime;
        }

        var camera = arCamera!;
        var node = target.transform;
        var objectPosition = node.Position;
        var toObject = objectPosition - camera.Transform.Position;
        var length = toObject.Length();
        var n = length <= 1e-5f ? Vector3.Zero : toObject / length;
        var dist = Vector3.Distance(OnObjectPlane(camera, t0.Position, objectPosition, n), OnObjectPlane(camera, t1.Position, objectPosition, n));
        if (scaleGestureHeldTime >= gestureDelayActivationTime && lastScaleGestureDistance >= 0f)
        {
            var delta = (dist - lastScaleGestureDistance) * gestureScaleChangeMultiplier;
            var min = MathF.Max(gestureScaleMinValue, SmallestGestureScale);
            var world = node.LossyScale;
            var grown = new Vector3(Limit(world.X + delta, min), Limit(world.Y + delta, min), Limit(world.Z + delta, min));

            // The limits hold for the size in the world: the local scale is that size under the parent's.
            var parent = node.Parent?.LossyScale ?? Vector3.One;
            node.LocalScale = new Vector3(Divide(grown.X, parent.X), Divide(grown.Y, parent.Y), Divide(grown.Z, parent.Z));
        }

        lastScaleGestureDistance = dist;
    }

    /// <summary>Where the camera's ray through a screen point meets the plane through the object's origin facing the camera.</summary>
    private static Vector3 OnObjectPlane(Engine.Rendering.Camera camera, Vector2 screen, Vector3 planePoint, Vector3 n)
    {
        var ray = camera.ScreenPointToRay(screen);
        var facing = Vector3.Dot(ray.Direction, n);
        var e = facing == 0f ? 0f : Vector3.Dot(planePoint - ray.Origin, n) / facing;
        return ray.Origin + (ray.Direction * e);
    }

    private float Limit(float s, float min) => s < min ? min : s > gestureScaleMaxValue ? gestureScaleMaxValue : s;

    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}

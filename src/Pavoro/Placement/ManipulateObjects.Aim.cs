using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Platform;
using Pavoro.Engine.UI;
using Pavoro.UI;

namespace Pavoro.Placement;

// The aim test: the ray from the AR camera along its view through the centre of the screen. A placed object in front
// of a plane wins; planes are found by the AR ray cast, which the plane proxy then stands for in the physics world.
public sealed partial class ManipulateObjects
{
    /// <summary>Fills <see cref="hitObject"/> from one physics ray cast and, only when that found nothing usable, one AR ray cast.</summary>
    private void UpdateHitObject()
    {
        if (!IsAlive(arCamera))
        {
            return;
        }

        var camera = arCamera!.Transform;
        var origin = camera.Position;
        var direction = camera.Forward;
        _hitObject.SetInactive();
        if (Scene!.Physics.Raycast(origin, direction, out var hit, maxPlacingRange, LayerMask.All)
            && hit.Node.GetComponent<IArPlane>() is null
            && !ReferenceEquals(hit.Collider, arPlaneStandInCollider))
        {
            _hitObject.SetActive(direction, hit.Point, hit.Normal, hit.Collider, isRegularObject: true);
        }

        if (_hitObject.isActive)
        {
            return;
        }

        if (raycastManager is null)
        {
            TakeArServices();
        }

        var screen = Scene.Input;
        var centre = new Vector2(screen.ScreenWidth * 0.5f, screen.ScreenHeight * 0.5f);
        if (raycastManager is null || !raycastManager.Raycast(centre, _arHits) || _arHits.Count == 0)
        {
            return;
        }

        var pose = _arHits[0].Pose;
        var plane = planeManager?.GetPlane(_arHits[0].TrackableId);
        if (!Node.IsAlive(arPlaneStandIn) && planeColliderPrefab is not null)
        {
            arPlaneStandIn = Scene.Instantiate(planeColliderPrefab, Vector3.Zero, Quaternion.Identity);
            arPlaneStandInCollider = arPlaneStandIn.GetComponent<Collider>();
        }

        if (Node.IsAlive(arPlaneStandIn))
        {
            var proxy = arPlaneStandIn!.Transform;
            proxy.Position = pose.Position;
            proxy.Up = direction;
            if (IsAlive(arPlaneStandInCollider))
            {
                _hitObject.SetActive(direction, pose.Position, pose.Up, arPlaneStandInCollider, isRegularObject: false);
            }
        }

        lastHitARPlane = plane;
        lastHitARPose = pose;
    }

    /// <summary>
    /// Whether touch <paramref name="touchIndex"/> belongs to the user interface rather than to the AR view: it is
    /// over a UI element and the control it selected is drawn by the canvas or a UI document, or it is on the
    /// colour wheel.
    /// </summary>
    private bool DidTouchHitUI(int touchIndex)
    {
        var scene = Scene!;
        var touch = scene.Input.GetTouch(touchIndex);
        var events = scene.EventSystem;
        if (events.IsPointerOverUI(touch.FingerId)
            && events.CurrentSelectedNode is { } selected
            && (selected.GetComponent<Graphic>() is not null || selected.GetComponent<UIDocument>() is not null))
        {
            return true;
        }

        return ColorPaletteController.Instance is { Exists: true, isTouched: true };
    }
}

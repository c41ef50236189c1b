using Pavoro.Engine.Physics;

namespace Pavoro.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its node's +z with +y up. Screen points are pixels with the origin at the
/// lower left and y up; their z is the depth in front of the camera in metres. Viewport points run from 0 to 1.
/// Its picture has the screen's size, or its target's size while it draws into a <see cref="TargetTexture"/>.
/// </summary>
public sealed class Camera : Component
{
    [Authored]
    private float _fieldOfView = 60f;
    [Authored]
    private float _near = 0.1f;
    [Authored]
    private float _far = 1000f;
    [Authored]
    private RenderTexture? _target;

    /// <summary>Vertical field of view in degrees, above 0 and below 180.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value > 0f && value < 180f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The field of view lies between 0 and 180 degrees.");
            }

            _fieldOfView = value;
        }
    }

    public float NearClipPlane
    {
        get => _near;
        set
        {
            if (!(value > 0f && value < _far))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The near plane lies above 0 and before the far plane.");
            }

            _near = value;
        }
    }

    public float FarClipPlane
    {
        get => _far;
        set
        {
            if (!(value > _near) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The far plane lies beyond the near plane.");
            }

            _far = value;
        }
    }

    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Layers this camera draws.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Drawing order among cameras: lower first, so a higher one draws over it.</summary>
    public float Depth { get; set; }

    /// <summary>Marks the scene's main camera; <see cref="FindMain"/> returns the first active one so marked.</summary>
    public bool IsMain { get; set; }

    /// <summary>Where the camera draws: a render target, or null for the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => _target;
        set
        {
            if (value is { IsReleased: true })
            {
                throw new ArgumentException("The render target has been released.", nameof(value));
            }

            _target = value;
            if (value is not null)
            {
                value.Camera = this;
            }
        }
    }

    public int PixelWidth => _target?.Width ?? Scene?.Input.ScreenWidth ?? 1;

    public int PixelHeight => _target?.Height ?? Scene?.Input.ScreenHeight ?? 1;

    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>True when the target has been drawn into during the scene's current frame.</summary>
    public bool HasRenderedThisFrame => _target is not null && Scene is not null && _target.RenderedFrame == Scene.Time.FrameCount;

    /// <summary>World to camera space (row vectors, as System.Numerics multiplies): camera space has +z forward.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>
    /// Camera space to clip space (row vectors): x and y over w in [-1, 1], depth over w from 0 at the near plane
    /// to 1 at the far plane, w = the depth.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var y = 1f / MathF.Tan(_fieldOfView * Rotations.Deg2Rad / 2f);
            var x = y / Aspect;
            var range = _far / (_far - _near);
            return new Matrix4x4(
                x, 0f, 0f, 0f,
                0f, y, 0f, 0f,
                0f, 0f, range, 1f,
                0f, 0f, -_near * range, 0f);
        }
    }

    /// <summary>The first active and enabled camera of the scene marked <see cref="IsMain"/>.</summary>
    public static Camera? FindMain(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var camera in scene.FindAll<Camera>())
        {
            if (camera.IsMain && camera.IsActiveAndEnabled)
            {
                return camera;
            }
        }

        return null;
    }

    /// <summary>The active and enabled cameras of the scene in drawing order.</summary>
    public static List<Camera> FindAllActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var cameras = scene.FindAll<Camera>().FindAll(static c => c.IsActiveAndEnabled);
        // Stable, so that cameras of equal depth keep their scene order.
        return [.. cameras.OrderBy(static c => c.Depth)];
    }

    /// <summary>Whether this camera draws nodes of <paramref name="layer"/>.</summary>
    public bool Draws(int layer) => CullingMask.Includes(layer);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Guard.Finite(world, nameof(world));
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));

        // A point in the camera's own plane has no image; nudge it so that the result stays finite.
        var depth = MathF.Abs(local.Z) < 1e-7f ? MathF.CopySign(1e-7f, local.Z) : local.Z;
        var halfHeight = MathF.Tan(_fieldOfView * Rotations.Deg2Rad / 2f);
        var halfWidth = halfHeight * Aspect;
        return new Vector3(
            0.5f + (local.X / (depth * halfWidth) / 2f),
            0.5f + (local.Y / (depth * halfHeight) / 2f),
            local.Z);
    }

    /// <summary>Pixels from the lower left, and the depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Guard.Finite(screen, nameof(screen));
        return ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Guard.Finite(viewport, nameof(viewport));
        return Transform.Position + Vector3.Transform(CameraSpaceDirection(viewport.X, viewport.Y) * viewport.Z, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Guard.Finite(screen, nameof(screen));
        return ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));
    }

    /// <summary>The ray from the near plane through a viewport point; (0.5, 0.5) is the camera's forward ray.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        Guard.Finite(viewport, nameof(viewport));
        var direction = Vector3.Transform(CameraSpaceDirection(viewport.X, viewport.Y), Transform.Rotation);
        return new Ray(Transform.Position + (direction * _near), direction);
    }

    /// <summary>Draws into <see cref="TargetTexture"/> now through the scene's render host (the headless one when there is none).</summary>
    public void Render()
    {
        var target = _target ?? throw new InvalidOperationException($"Camera '{Node.Name}' has no target to render into.");
        var scene = Scene ?? throw new InvalidOperationException($"Camera '{Node.Name}' is not in a scene.");
        var host = scene.Platform.Get<IRenderHost>() ?? SoftwareRenderHost.Instance;
        host.Render(this, target);
        target.MarkRendered(scene.Time.FrameCount);
    }

    /// <summary>A direction in camera space through a viewport point, with depth 1.</summary>
    private Vector3 CameraSpaceDirection(float vx, float vy)
    {
        var halfHeight = MathF.Tan(_fieldOfView * Rotations.Deg2Rad / 2f);
        var halfWidth = halfHeight * Aspect;
        return new Vector3(((vx * 2f) - 1f) * halfWidth, ((vy * 2f) - 1f) * halfHeight, 1f);
    }
}

using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Tweens;
using Pavoro.UI;

namespace Pavoro.Location;

/// <summary>
/// Turns its node about the vertical axis so that the node's +z points to true north. The AR world's yaw is
/// arbitrary; while the phone points steeply down, the camera's up vector lies nearly flat and gives the yaw of the
/// phone's top edge in the AR world, which the compass heading then ties to north. Every new compass reading in such
/// a pose starts a slow turn of the node to the latest correction.
/// </summary>
public sealed class GpsOrientation : Component
{
    /// <summary>Camera pitch (degrees, positive down) above which, strictly, the phone counts as pointing down.</summary>
    public const float MinPitch = 60f;

    /// <summary>Camera pitch below which, strictly, the up vector still gives a yaw.</summary>
    public const float MaxPitch = 90f;

    /// <summary>Seconds each turn to a new correction takes.</summary>
    public const float TurnSeconds = 5f;

    /// <summary>The AR camera's node.</summary>
    public Transform? cameraTransform;

    /// <summary>The position source of the beacons placed under this node; not read here.</summary>
    public GpsProvider? gps;

    // A 64-bit mark that advances, so that only new readings start a turn.
    private double _lastCompassReading;
    private ICompass? _compass;
    private RotateLocalTween? _turn;

    /// <summary>
    /// The unsigned angle in degrees between a vector's horizontal part and the world's +z axis; 0 when it has none.
    /// Only the horizontal part gives a yaw: with the phone 70° down and facing north, the whole up vector lies 20°
    /// from +z.
    /// </summary>
    public static float AngleToForward(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        var forward = Vector3.UnitZ;
        var lengths = MathF.Sqrt(flat.LengthSquared() * forward.LengthSquared());
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        return MathF.Acos(Math.Clamp(Vector3.Dot(flat, forward) / lengths, -1f, 1f)) * 57.29578f;
    }

    /// <summary>The camera's yaw in the AR world from its up vector, measured from +z toward +x.</summary>
    public static float CameraYaw(Vector3 up)
    {
        var alpha = AngleToForward(up);

        // Up · (forward × up) with forward +z and world up +y reduces to the sign of up.x.
        return up.X >= 0f ? alpha : -alpha;
    }

    /// <summary>The yaw correction from the AR world to true north, in (-360, 360).</summary>
    public static float Correction(float trueHeading, float cameraYaw) => (trueHeading - cameraYaw) % 360f;

    public static bool PointsDown(float pitch) => pitch > MinPitch && pitch < MaxPitch;

    protected override void Awake() => _compass = Scene!.Platform.Get<ICompass>();

    /// <summary>Every frame: aligns when the phone points down and the compass has a new reading.</summary>
    protected override void Update()
    {
        if (cameraTransform is null || _compass is not { } compass)
        {
            return;
        }

        var pitch = cameraTransform.EulerAngles.X;
        var up = cameraTransform.Up;
        if (!PointsDown(pitch) || !(compass.Timestamp > _lastCompassReading))
        {
            return;
        }

        _lastCompassReading = compass.Timestamp;
        var trueHeading = compass.TrueHeading;
        var camAngle = CameraYaw(up);
        var rawAngle = Correction(trueHeading, camAngle);
        DebugScreen.SetValue("trueHeading", trueHeading);
        DebugScreen.SetValue(string.Empty, "-");
        DebugScreen.SetValue("camAngle", camAngle);
        DebugScreen.SetValue(string.Empty, "=");
        DebugScreen.SetValue("rawAngle", rawAngle);

        // A turn still running is replaced: the newest correction prevails. The one turn is re-aimed, not renewed.
        var end = new Vector3(0f, -rawAngle, 0f);
        _turn ??= new RotateLocalTween(Transform, end, TurnSeconds);
        Scene!.Tweens.Restart(_turn, end);
    }
}

using Pavoro.Engine;

namespace Pavoro.Hosting;

/// <summary>A phone's rotation as a heading (degrees from north, toward east) and a tilt (degrees up), without roll.</summary>
public static class DeviceOrientation
{
    /// <summary>The steepest tilt up or down; straight up or down the heading would be lost.</summary>
    public const float MaxTilt = 89f;

    /// <summary>The rotation of a heading and a tilt, the tilt clamped to ±<see cref="MaxTilt"/>.</summary>
    public static Quaternion From(float yaw, float pitch) => Rotations.Euler(-ClampTilt(pitch), yaw, 0);

    public static (float Yaw, float Pitch) Of(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var yaw = MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
        var pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * Rotations.Rad2Deg;
        return (yaw, pitch);
    }

    public static float ClampTilt(float pitch) => Math.Clamp(pitch, -MaxTilt, MaxTilt);
}

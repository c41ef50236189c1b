using Pavoro.Engine;

namespace Pavoro.Hosting;

/// <summary>A phone's rotation as a heading (degrees from north, toward east) and a tilt (degrees up), without roll.</summary>
public static class DeviceOrientation
{
    public const float MaxTilt = 89f;

    public static Quaternion From(float yaw, float pitch) => Rotations.Euler(-pitch, yaw, 0);

    public static (float Yaw, float Pitch) Of(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var yaw = MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
        var pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * Rotations.Rad2Deg;
        return (yaw, pitch);
    }
}

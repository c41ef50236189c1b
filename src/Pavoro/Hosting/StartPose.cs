using System.Globalization;

namespace Pavoro.Hosting;

/// <summary>Where the device starts in the world: metres east and north of the origin, heading in degrees from north.</summary>
public readonly record struct StartPose(float X, float Z, float Yaw)
{
    /// <summary>Reads "X,Z,YAW"; false for anything else.</summary>
    public static bool TryParse(string? text, out StartPose pose)
    {
        pose = default;
        var parts = (text ?? string.Empty).Split(',');
        if (parts.Length != 3)
        {
            return false;
        }

        var values = new float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
            {
                return false;
            }
        }

        pose = new StartPose(values[0], values[1], values[2]);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X},{Z},{Yaw}");
}

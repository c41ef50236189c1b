namespace Pavoro.Engine.Platform;

/// <summary>The phone's gyroscope.</summary>
public interface IGyroscope
{
    bool Enabled { get; set; }

    /// <summary>The device's attitude in space.</summary>
    Quaternion Attitude { get; }
}

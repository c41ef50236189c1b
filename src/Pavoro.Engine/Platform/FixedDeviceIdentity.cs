namespace Pavoro.Engine.Platform;

/// <summary>A device identity given as it stands, for hosts and tests that make up their device.</summary>
public sealed record FixedDeviceIdentity(string UniqueIdentifier, string DeviceName, string DeviceModel, string OperatingSystem) : IDeviceIdentity;

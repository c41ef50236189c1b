using System.Text.RegularExpressions;

namespace Pavoro.Simulation.Settings;

/// <summary>Everything that shapes the simulated phone and its world; check with <see cref="Validate"/> at start.</summary>
public sealed partial class SimulationSettings
{
    /// <summary>The phone's calendar at start when <see cref="StartTime"/> is not set.</summary>
    public static readonly DateTimeOffset DefaultStartTime = new(2026, 6, 1, 10, 0, 0, TimeSpan.Zero);

    /// <summary>Selects one simulated phone: its own data folder and device id.</summary>
    public string Profile { get; set; } = "default";

    /// <summary>Folder shared by every profile (cloud anchor store, profiles); the user's local data folder when empty.</summary>
    public string? DataFolder { get; set; }

    /// <summary>An environment file to load instead of the built-in plaza.</summary>
    public string? EnvironmentFile { get; set; }

    public string StartSpot { get; set; } = "Plaza";

    public double OriginLatitude { get; set; } = 47.376887;

    public double OriginLongitude { get; set; } = 8.541694;

    /// <summary>Metres above the ellipsoid of the world origin.</summary>
    public double OriginAltitude { get; set; } = 408;

    /// <summary>Seed of every random choice; a fresh one per run when empty, so sessions differ between runs.</summary>
    public int? Seed { get; set; }

    /// <summary>The phone's date and time when it starts; <see cref="DefaultStartTime"/> when empty, never the machine's clock, so that runs repeat.</summary>
    public DateTimeOffset? StartTime { get; set; }

    public float EyeHeight { get; set; } = 1.5f;

    /// <summary>Vertical field of view of the phone's camera, degrees.</summary>
    public float CameraFieldOfView { get; set; } = 60f;

    /// <summary>Metres within which the tracker detects surfaces.</summary>
    public float PlaneDetectionRange { get; set; } = 8f;

    /// <summary>Speed (m/s) above which tracking becomes limited.</summary>
    public float MaxTrackedSpeed { get; set; } = 3f;

    /// <summary>Turn rate (degrees/s) above which tracking becomes limited.</summary>
    public float MaxTrackedTurnRate { get; set; } = 240f;

    /// <summary>Simulated round trip of a host request, seconds.</summary>
    public float HostingSeconds { get; set; } = 2f;

    /// <summary>Simulated round trip of a resolve request before its place can be recognised, seconds.</summary>
    public float ResolveServiceSeconds { get; set; } = 0.5f;

    /// <summary>How long the camera must look at a stored place to recognise it, seconds.</summary>
    public float ResolveLookSeconds { get; set; } = 1f;

    /// <summary>Metres within which a stored place can be recognised.</summary>
    public float ResolveRange { get; set; } = 10f;

    public bool LocationEnabled { get; set; } = true;

    /// <summary>Seconds from starting the location service to its first fix.</summary>
    public float LocationStartSeconds { get; set; } = 2f;

    public float LocationInterval { get; set; } = 1f;

    /// <summary>Horizontal accuracy the fixes report, metres; the noise follows it.</summary>
    public float HorizontalAccuracy { get; set; } = 4f;

    public float VerticalAccuracy { get; set; } = 6f;

    public float CompassInterval { get; set; } = 0.1f;

    public float CompassNoiseDegrees { get; set; } = 2f;

    public PermissionAnswer PermissionAnswer { get; set; } = PermissionAnswer.Ask;

    /// <summary>Where the share sheet's "Save to Pictures" puts copies; the user's Pictures folder when empty.</summary>
    public string? PicturesFolder { get; set; }

    public static bool IsValidProfileName(string? name) => name is not null && ProfileName().IsMatch(name) && name != "." && name != "..";

    /// <summary>Throws <see cref="SimulationSettingsException"/> naming the first setting out of range.</summary>
    public void Validate()
    {
        if (!IsValidProfileName(Profile))
        {
            throw new SimulationSettingsException($"Profile \"{Profile}\" is not a valid profile name: use 1 to 64 letters, digits, '.', '_' or '-'.");
        }

        Range(nameof(OriginLatitude), OriginLatitude, -90, 90);
        Range(nameof(OriginLongitude), OriginLongitude, -180, 180);
        Range(nameof(OriginAltitude), OriginAltitude, -11000, 9000);
        Range(nameof(EyeHeight), EyeHeight, 0.1, 3);
        Range(nameof(CameraFieldOfView), CameraFieldOfView, 10, 120);
        Positive(nameof(PlaneDetectionRange), PlaneDetectionRange);
        Positive(nameof(MaxTrackedSpeed), MaxTrackedSpeed);
        Positive(nameof(MaxTrackedTurnRate), MaxTrackedTurnRate);
        NonNegative(nameof(HostingSeconds), HostingSeconds);
        NonNegative(nameof(ResolveServiceSeconds), ResolveServiceSeconds);
        NonNegative(nameof(ResolveLookSeconds), ResolveLookSeconds);
        Positive(nameof(ResolveRange), ResolveRange);
        NonNegative(nameof(LocationStartSeconds), LocationStartSeconds);
        Positive(nameof(LocationInterval), LocationInterval);
        NonNegative(nameof(HorizontalAccuracy), HorizontalAccuracy);
        NonNegative(nameof(VerticalAccuracy), VerticalAccuracy);
        Positive(nameof(CompassInterval), CompassInterval);
        NonNegative(nameof(CompassNoiseDegrees), CompassNoiseDegrees);
        if (!Enum.IsDefined(PermissionAnswer))
        {
            throw new SimulationSettingsException($"{nameof(PermissionAnswer)} {(int)PermissionAnswer} is not one of Ask, Grant, Deny, DenyAndDontAskAgain.");
        }

        if (string.IsNullOrWhiteSpace(StartSpot))
        {
            throw new SimulationSettingsException($"{nameof(StartSpot)} must name a spot of the environment.");
        }
    }

    /// <summary>The shared data folder this run uses.</summary>
    public string ResolveDataFolder() =>
        string.IsNullOrWhiteSpace(DataFolder)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Pavoro", "Simulation")
            : Path.GetFullPath(DataFolder);

    private static void Range(string name, double value, double min, double max)
    {
        if (!double.IsFinite(value) || value < min || value > max)
        {
            throw new SimulationSettingsException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} {value} is out of range: it must lie between {min} and {max}."));
        }
    }

    private static void Positive(string name, float value)
    {
        if (!float.IsFinite(value) || value <= 0)
        {
            throw new SimulationSettingsException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} {value} is out of range: it must be greater than 0."));
        }
    }

    private static void NonNegative(string name, float value)
    {
        if (!float.IsFinite(value) || value < 0)
        {
            throw new SimulationSettingsException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} {value} is out of range: it must not be negative."));
        }
    }

    [GeneratedRegex("^[A-Za-z0-9._-]{1,64}$")]
    private static partial Regex ProfileName();
}

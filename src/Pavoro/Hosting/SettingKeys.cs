/*
 * Holds the names under which settings are looked up, as constants that SettingsLoader also
 * collects by reflection into its list of known names. A public constant added here is therefore
 * accepted at once in the file and the environment, though its value is neither checked nor used
 * until SettingsLoader handles it.
 */
namespace Pavoro.Hosting;

/// <summary>Setting names as they appear in appsettings.json and, with the PAVORO_ prefix, in environment variables.</summary>
public static class SettingKeys
{
    public const string Headless = "Headless";
    public const string Unpaced = "Unpaced";
    public const string Frames = "Frames";
    public const string Seconds = "Seconds";
    public const string Script = "Script";
    public const string Record = "Record";
    public const string Profile = "Profile";
    public const string Seed = "Seed";
    public const string Start = "Start";
    public const string Backend = "Backend";
    public const string BackendTimeout = "BackendTimeout";
    public const string MaxPlacesPerReply = "MaxPlacesPerReply";
    public const string EmbeddedBackend = "EmbeddedBackend";
    public const string Dump = "Dump";
    public const string Catalogue = "Catalogue";
    public const string Screenshot = "Screenshot";
    /// <summary>
    /// A name that holds nested settings must also stand in SettingsLoader.Sections, or its nested
    /// keys are refused as "takes a value, not a section".
    /// </summary>
    public const string SimulationSection = "Simulation";
    public const string MqttSection = Telemetry.MqttSettings.Section;
    public const string OutboxSection = OutboxSettings.Section;
    public const string LogFileSection = LogFileSettings.Section;

    /// <summary>A development build: the diagnostics overlay is shown.</summary>
    public const string Development = "Development";
    public const string Help = "Help";
    /// <summary>
    /// Not a setting itself: KnownKeys leaves it out by name.
    /// </summary>
    public const string EnvironmentPrefix = "PAVORO_";
}

namespace Pavoro.Hosting;

/// <summary>How one run of the app is set up, from appsettings.json, environment variables and the command line.</summary>
public sealed class AppSettings
{
    public const string DefaultBackend = Pavoro.Backend.PavoroAPI.DefaultUrl;

    public const string DefaultProfile = "default";

    /// <summary>No window: the scene loop alone.</summary>
    public bool Headless { get; init; }

    /// <summary>Frames as fast as they run, each with <see cref="FrameTime"/> of game time.</summary>
    public bool Unpaced { get; init; }

    public int? Frames { get; init; }

    public double? Seconds { get; init; }

    public string? ScriptPath { get; init; }

    /// <summary>The file the window records what the user does into, as a script.</summary>
    public string? RecordPath { get; init; }

    public string Profile { get; init; } = DefaultProfile;

    /// <summary>Seed of the simulation; a fresh one per run when not set.</summary>
    public int? Seed { get; init; }

    public StartPose? Start { get; init; }

    public Uri Backend { get; init; } = new(DefaultBackend);

    public const float DefaultBackendTimeout = Pavoro.Backend.PavoroAPI.DefaultTimeout;

    /// <summary>Seconds after which an unfinished backend request is reported as failed.</summary>
    public float BackendTimeout { get; init; } = DefaultBackendTimeout;

    /// <summary>Most places the app takes from one near reply, the nearest.</summary>
    public int MaxPlacesPerReply { get; init; } = Pavoro.Anchors.AnchorResolver.DefaultMaxPlacesPerReply;

    /// <summary>Whether the desktop starts its own backend when the default one does not answer.</summary>
    public bool EmbeddedBackend { get; init; } = true;

    /// <summary>The template catalogue file; the app's own when not set.</summary>
    public string? CataloguePath { get; init; }

    public string? DumpPath { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>The simulated world's and phone's own settings, by name, as given.</summary>
    public IReadOnlyDictionary<string, string> Simulation { get; init; } = new Dictionary<string, string>();

    public bool ShowHelp { get; init; }

    /// <summary>The MQTT link: off unless it is set to connect.</summary>
    public Telemetry.MqttSettings Mqtt { get; init; } = new();

    /// <summary>The save outbox's request limits and largest kept file.</summary>
    public OutboxSettings Outbox { get; init; } = new();

    /// <summary>Rotation of the log file.</summary>
    public LogFileSettings LogFile { get; init; } = new();

    /// <summary>A development build, which shows the diagnostics overlay.</summary>
    public bool Development { get; init; }

    public float FrameTime => 1f / 60f;

    /// <summary>Whether the backend is the built-in local default, which the desktop may start itself.</summary>
    public bool UsesDefaultBackend => Backend == new Uri(DefaultBackend);
}

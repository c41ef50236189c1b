/*
 * Builds one AppSettings from three layered sources, where a later source overrides an earlier one
 * key by key. Load first checks the names that the file and the environment use, then
 * FromConfiguration reads the merged values, checks each through CheckValue and parses it.
 * Problems found on the way are thrown as SettingsException with a message meant for the user. The
 * order in which Load adds the sources decides both which value wins and which provider each name
 * check looks at.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Pavoro.Simulation.Settings;

namespace Pavoro.Hosting;

/// <summary>Merges appsettings.json, PAVORO_* environment variables and the command line (which wins) into checked settings.</summary>
public static class SettingsLoader
{
    public const string FileName = "appsettings.json";

    /// <summary>Every top-level setting name, sections included.</summary>
    public static IReadOnlyList<string> KnownKeys { get; } = typeof(SettingKeys)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.Name != nameof(SettingKeys.EnvironmentPrefix))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToList();

    /// <summary>
    /// The names CheckKeys lets hold nested keys; the other known names must be plain values.
    /// </summary>
    private static readonly string[] Sections = [SettingKeys.SimulationSection, SettingKeys.MqttSection, SettingKeys.OutboxSection, SettingKeys.LogFileSection];

    /// <param name="environment">Variables to read instead of the process's own (tests).</param>
    public static AppSettings Load(IReadOnlyList<string> args, string baseDirectory, IReadOnlyDictionary<string, string>? environment = null)
    {
        // Parsed before the file is touched, so a bad command line is reported ahead of a broken
        // file.
        var commandLine = CommandLine.Parse(args);
        var file = Path.Combine(baseDirectory, FileName);
        // A missing file adds no keys but still leaves a provider in first place, which the checks
        // by index below rely on.
        var builder = new ConfigurationBuilder().AddJsonFile(file, optional: true, reloadOnChange: false);
        if (environment is null)
        {
            builder.AddEnvironmentVariables(SettingKeys.EnvironmentPrefix);
        }
        else
        {
            // Gives the same keys as the environment provider: the prefix goes, in any case, and a
            // double underscore becomes the section separator, so PAVORO_Simulation__X is read as
            // Simulation:X.
            builder.AddInMemoryCollection(environment
                .Where(e => e.Key.StartsWith(SettingKeys.EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                .Select(e => KeyValuePair.Create(e.Key[SettingKeys.EnvironmentPrefix.Length..].Replace("__", ":", StringComparison.Ordinal), (string?)e.Value)));
        }

        // Added last, because the configuration takes a key's value from the last source that has
        // it.
        builder.AddInMemoryCollection(commandLine);
        IConfigurationRoot config;
        try
        {
            // The JSON file is opened and parsed here, not when it was added, so this is the call
            // to guard.
            config = builder.Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            throw new SettingsException($"{file} cannot be read: {ReadProblem(e)}");
        }

        // The providers come in the order added: the file, then the environment; the command line knows its options.
        var providers = config.Providers.ToList();
        // These indexes follow the order of the Add calls above; a source put in before them would
        // have the wrong names checked and blamed.
        CheckKeys(providers[0], file + ":", key => key);
        // The prefix is put back so that the message shows the variable as the user set it: Framez
        // is reported as PAVORO_Framez.
        CheckKeys(providers[1], "Environment variable", key => SettingKeys.EnvironmentPrefix + key.Replace(":", "__", StringComparison.Ordinal));
        // Values are checked only after merging, so a bad one in the file goes unreported here
        // when a later source overrides it.
        return FromConfiguration(config);
    }

    /// <summary>Where the JSON broke, as line and column from 1, else the reader's own words.</summary>
    private static string ReadProblem(Exception e)
    {
        // The configuration wraps the parser's exception in its own, so the position has to be
        // looked for down the chain.
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is JsonException { LineNumber: { } line, BytePositionInLine: { } column } json)
            {
                // The reader appends its own 0-based position; the one given here counts from 1.
                var text = json.Message;
                var cut = text.IndexOf(" LineNumber:", StringComparison.Ordinal);
                return string.Create(CultureInfo.InvariantCulture, $"line {line + 1}, column {column + 1}: {(cut > 0 ? text[..cut] : text)}");
            }
        }

        // No JSON position was found: the wrapped format error is preferred to the outer message.
        return e.InnerException is FormatException format ? format.Message : e.Message;
    }

    /// <summary>A misspelt name would otherwise be dropped without a word, so each name must be a known one.</summary>
    private static void CheckKeys(IConfigurationProvider provider, string source, Func<string, string> spelling)
    {
        // An empty list and a null parent ask for the top-level part of each key. A section with
        // several entries yields its name several times, hence the Distinct.
        foreach (var key in provider.GetChildKeys([], null).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            // Matching ignores case, as configuration lookups do, and gives the constant's own
            // spelling, so the Sections test below can compare exactly.
            var known = KnownKeys.FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
            if (known is null)
            {
                throw new SettingsException($"{source} '{spelling(key)}' is not a setting; the known ones are {string.Join(", ", KnownKeys)}.");
            }

            // An empty section reads as an empty value.
            var isSection = Sections.Contains(known, StringComparer.Ordinal);
            // Catches a plain value where nested keys belong, such as PAVORO_Simulation=on.
            if (isSection && provider.TryGet(key, out var value) && !string.IsNullOrEmpty(value))
            {
                throw new SettingsException($"{source} '{spelling(key)}' is a section of settings, not a value.");
            }

            // The opposite mistake: an object or a filled array under a plain setting, as
            // "Frames": [1], which arrives as the key Frames:0.
            if (!isSection && provider.GetChildKeys([], key).Any())
            {
                throw new SettingsException($"{source} '{spelling(key)}' takes a value, not a section.");
            }
        }
    }

    private static AppSettings FromConfiguration(IConfiguration config)
    {
        // Returns the winning value, or null when no source has the key, which callers turn into a
        // default. The check runs before the caller parses, so the Parse calls below meet only
        // text that already passed TryParse.
        string? Get(string key)
        {
            var v = config[key];
            if (v is not null)
            {
                // The merged configuration does not tell which source a value came from, so the
                // message names just the setting.
                CheckValue(key, v, key);
            }

            return v;
        }

        var simulation = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in config.GetSection(SettingKeys.SimulationSection).AsEnumerable(makePathsRelative: true))
        {
            // A nested section is listed with a null value besides its own entries, which come
            // with relative keys such as A:B; only the entries carry settings.
            if (entry.Value is not null)
            {
                simulation[entry.Key] = entry.Value;
            }
        }

        // Read ahead of the initializer, which needs the text twice: for the null test and for
        // parsing.
        var start = Get(SettingKeys.Start);
        Telemetry.MqttSettings mqtt;
        OutboxSettings outbox;
        LogFileSettings logFile;
        // These readers report a bad value as FormatException; it is rethrown so that callers have
        // one exception type to handle.
        try
        {
            mqtt = Telemetry.MqttSettings.Read(config);
            outbox = OutboxSettings.Read(config);
            logFile = LogFileSettings.Read(config);
        }
        catch (FormatException e)
        {
            throw new SettingsException(e.Message);
        }

        // An absent true-or-false setting counts as false, except EmbeddedBackend, whose reversed
        // test makes it true unless it is set to false.
        return new AppSettings
        {
            Headless = Get(SettingKeys.Headless) is { } h && bool.Parse(h),
            Unpaced = Get(SettingKeys.Unpaced) is { } u && bool.Parse(u),
            Frames = Get(SettingKeys.Frames) is { } f ? int.Parse(f, CultureInfo.InvariantCulture) : null,
            Seconds = Get(SettingKeys.Seconds) is { } s ? double.Parse(s, CultureInfo.InvariantCulture) : null,
            ScriptPath = Get(SettingKeys.Script),
            RecordPath = Get(SettingKeys.Record),
            Profile = Get(SettingKeys.Profile) ?? AppSettings.DefaultProfile,
            Seed = Get(SettingKeys.Seed) is { } seed ? int.Parse(seed, CultureInfo.InvariantCulture) : null,
            Start = start is not null && StartPose.TryParse(start, out var pose) ? pose : null,
            Backend = new Uri(Get(SettingKeys.Backend) ?? AppSettings.DefaultBackend),
            BackendTimeout = Get(SettingKeys.BackendTimeout) is { } t ? float.Parse(t, CultureInfo.InvariantCulture) : AppSettings.DefaultBackendTimeout,
            MaxPlacesPerReply = Get(SettingKeys.MaxPlacesPerReply) is { } most ? int.Parse(most, CultureInfo.InvariantCulture) : Anchors.AnchorResolver.DefaultMaxPlacesPerReply,
            EmbeddedBackend = Get(SettingKeys.EmbeddedBackend) is not { } embedded || bool.Parse(embedded),
            DumpPath = Get(SettingKeys.Dump),
            CataloguePath = Get(SettingKeys.Catalogue),
            ScreenshotPath = Get(SettingKeys.Screenshot),
            Simulation = simulation,
            ShowHelp = Get(SettingKeys.Help) is { } help && bool.Parse(help),
            Mqtt = mqtt,
            Outbox = outbox,
            LogFile = logFile,
            Development = Get(SettingKeys.Development) is { } development && bool.Parse(development),
        };
    }

    /// <summary>Throws a <see cref="SettingsException"/> naming <paramref name="source"/> when the value does not fit the setting.</summary>
    internal static void CheckValue(string key, string value, string source)
    {
        // Null means the value fits, which is also the result for a key without a rule here.
        // Counts and durations must be above 0, while a seed may be zero or negative. The finite
        // tests are needed because NaN and Infinity parse as numbers. A backend must be absolute
        // and name its scheme: localhost:8080 is refused.
        var problem = key switch
        {
            SettingKeys.Headless or SettingKeys.Unpaced or SettingKeys.Help or SettingKeys.EmbeddedBackend or SettingKeys.Development => bool.TryParse(value, out _) ? null : "is not true or false",
            SettingKeys.Frames or SettingKeys.MaxPlacesPerReply => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? null : "is not a whole number above 0",
            SettingKeys.Seconds => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s > 0
                ? null
                : "is not a number of seconds above 0",
            SettingKeys.BackendTimeout => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && float.IsFinite(t) && t > 0
                ? null
                : "is not a number of seconds above 0",
            SettingKeys.Seed => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : "is not a whole number",
            SettingKeys.Start => StartPose.TryParse(value, out _) ? null : "is not X,Z,YAW (three numbers)",
            SettingKeys.Profile => SimulationSettings.IsValidProfileName(value) ? null : "is not a profile name (1 to 64 letters, digits, '.', '-' or '_')",
            SettingKeys.Backend => Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                ? null
                : "is not an http or https URL",
            SettingKeys.Script or SettingKeys.Record or SettingKeys.Dump or SettingKeys.Screenshot or SettingKeys.Catalogue => string.IsNullOrWhiteSpace(value) ? "is empty" : null,
            _ => null,
        };
        if (problem is not null)
        {
            // For Frames set to 0 this reads "Frames: '0' is not a whole number above 0."
            throw new SettingsException($"{source}: '{value}' {problem}.");
        }
    }
}

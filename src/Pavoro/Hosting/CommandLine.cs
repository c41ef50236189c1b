using System.Globalization;
using System.Text;
using Pavoro.Simulation.Settings;
using Pavoro.Simulation.World;
using Pavoro.Telemetry;

namespace Pavoro.Hosting;

/// <summary>Turns command-line options into setting keys and values; every value is checked here so errors name the option.</summary>
public static class CommandLine
{
    private static readonly Dictionary<string, (string Key, bool TakesValue)> Options = new(StringComparer.Ordinal)
    {
        ["--headless"] = (SettingKeys.Headless, false),
        ["--unpaced"] = (SettingKeys.Unpaced, false),
        ["--frames"] = (SettingKeys.Frames, true),
        ["--seconds"] = (SettingKeys.Seconds, true),
        ["--script"] = (SettingKeys.Script, true),
        ["--record"] = (SettingKeys.Record, true),
        ["--profile"] = (SettingKeys.Profile, true),
        ["--seed"] = (SettingKeys.Seed, true),
        ["--start"] = (SettingKeys.Start, true),
        ["--backend"] = (SettingKeys.Backend, true),
        ["--dump"] = (SettingKeys.Dump, true),
        ["--screenshot"] = (SettingKeys.Screenshot, true),
        ["--sim"] = (SettingKeys.SimulationSection, true),
        [MqttSettings.BrokerOption] = (SettingKeys.MqttSection, true),
        [MqttSettings.LogsOption] = (SettingKeys.MqttSection, false),
        ["--development"] = (SettingKeys.Development, false),
        ["--help"] = (SettingKeys.Help, false),
        ["-h"] = (SettingKeys.Help, false),
    };

    private const string OptionsText = """
        Usage: Pavoro [options]
          --headless           run without a window, paced at 60 frames per second
          --unpaced            run as fast as possible with a fixed 1/60 s frame time
          --frames N           stop after N frames
          --seconds S          stop after S seconds of app time
          --script FILE        replay a script of timed actions (see README)
          --record FILE        write what is done in the window to FILE as a script (F9 in the window starts and stops one)
          --profile NAME       which simulated phone (own data folder and device id)
          --seed N             seed of the simulation's randomness
          --start X,Z,YAW      device start: metres east, metres north, heading in degrees
          --backend URL        backend base URL
          --dump PATH          write placed objects, places and the device pose as JSON at exit
          --screenshot PATH    write the phone screen as PNG at exit
          --sim KEY=VALUE      a setting of the simulated world or phone (repeatable)
          --mqtt HOST[:PORT]   connect to this MQTT broker at start (port 1883 by default)
          --mqtt-logs          also publish every log line to the MQTT broker
          --development        a development build: the diagnostics overlay is shown
          -h, --help           show this text
          --assign-ids FILE    give each template of a catalogue file that has no id a fresh one, then exit
        Settings also come from appsettings.json beside the app and from PAVORO_* environment variables.
        """;

    /// <summary>The options, then every --sim key with its default and the start spots of the built-in plaza.</summary>
    public static string Usage()
    {
        var text = new StringBuilder(OptionsText).AppendLine().AppendLine().AppendLine("--sim keys (KEY=VALUE; default or accepted values in brackets):");
        var defaults = new SimulationSettings();
        foreach (var setting in SimulationSettingsFactory.Settable)
        {
            var type = Nullable.GetUnderlyingType(setting.PropertyType) ?? setting.PropertyType;
            var value = setting.GetValue(defaults);
            var shown = type.IsEnum ? $"{value}; {SimulationSettingsFactory.Accepted(type)}"
                : value is null ? "not set"
                : value is bool flag ? (flag ? "true" : "false")
                : Convert.ToString(value, CultureInfo.InvariantCulture);
            text.AppendLine(CultureInfo.InvariantCulture, $"  {setting.Name,-24} [{shown}]");
        }

        try
        {
            var world = EnvironmentLoader.LoadBuiltIn();
            text.AppendLine().AppendLine(CultureInfo.InvariantCulture, $"Start spots of {world.Name} (--sim StartSpot=NAME; x, z in metres, heading in degrees):");
            foreach (var spot in world.Spots)
            {
                text.AppendLine(CultureInfo.InvariantCulture, $"  {spot.Name,-24} {spot.Position.X:0.#}, {spot.Position.Z:0.#}, {spot.Yaw:0.#}");
            }
        }
        catch (EnvironmentException e)
        {
            text.AppendLine().AppendLine(CultureInfo.InvariantCulture, $"Start spots: {e.Message}");
        }

        return text.ToString().TrimEnd();
    }

    /// <summary>
    /// False when the options alone show that the run opens no window (headless or help); the settings file or the
    /// environment can still say so when this is true.
    /// </summary>
    public static bool MayWantWindow(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        static bool Set(string arg, string option) =>
            arg == option || (arg.StartsWith(option + "=", StringComparison.Ordinal) && bool.TryParse(arg[(option.Length + 1)..], out var on) && on);

        return !args.Any(a => Set(a, "--headless") || Set(a, "--help") || Set(a, "-h"));
    }

    /// <summary>The settings the options give, keyed as in appsettings.json.</summary>
    public static Dictionary<string, string?> Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            var name = arg;
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (!Options.TryGetValue(name, out var option))
            {
                throw new SettingsException(arg.StartsWith('-')
                    ? $"Unknown option '{name}'. Run with --help for the list."
                    : $"Unexpected argument '{arg}'. Options start with --; run with --help for the list.");
            }

            string value;
            if (!option.TakesValue)
            {
                if (inline is not null && !bool.TryParse(inline, out _))
                {
                    throw new SettingsException($"{name} takes no value, got '{inline}'.");
                }

                value = inline ?? "true";
            }
            else if (inline is not null)
            {
                value = inline;
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            else
            {
                throw new SettingsException($"{name} needs a value.");
            }

            if (option.Key == SettingKeys.SimulationSection)
            {
                var sep = value.IndexOf('=', StringComparison.Ordinal);
                if (sep <= 0)
                {
                    throw new SettingsException($"{name} needs KEY=VALUE, got '{value}'.");
                }

                values[$"{SettingKeys.SimulationSection}:{value[..sep].Trim()}"] = value[(sep + 1)..].Trim();
                continue;
            }

            if (option.Key == SettingKeys.MqttSection)
            {
                if (option.TakesValue || bool.Parse(value))
                {
                    AddMqttOption(values, name, value);
                }

                continue;
            }

            SettingsLoader.CheckValue(option.Key, value, name);
            values[option.Key] = value;
        }

        return values;
    }

    private static void AddMqttOption(Dictionary<string, string?> values, string name, string value)
    {
        try
        {
            var settings = name == MqttSettings.BrokerOption ? MqttSettings.BrokerOptionValues(value) : MqttSettings.LogsOptionValues();
            foreach (var (key, setting) in settings)
            {
                values[key] = setting;
            }
        }
        catch (FormatException e)
        {
            throw new SettingsException(e.Message);
        }
    }
}

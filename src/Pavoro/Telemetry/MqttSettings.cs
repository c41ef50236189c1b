/*
 * Turns configuration text into checked settings and copies them onto a link. Read builds an
 * instance from the "Mqtt" section and throws FormatException at the first bad key or value, so a
 * failed read yields no settings at all. The two option methods create no instance: they translate
 * command-line options into the same "Mqtt:Key" pairs, which take effect once they are part of the
 * configuration handed to Read. ApplyTo is the last step and writes the values to the connection.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Pavoro.Telemetry;

/// <summary>
/// The MQTT link's settings: section "Mqtt" of appsettings.json, PAVORO_Mqtt__KEY environment variables and the
/// command line's --mqtt HOST[:PORT] and --mqtt-logs. The password is read from here only and never shown.
/// </summary>
public sealed class MqttSettings
{
    public const string Section = "Mqtt";

    public const string BrokerOption = "--mqtt";

    public const string LogsOption = "--mqtt-logs";

    public string Host { get; init; } = MqttConnection.DefaultBrokerAddress;

    public int Port { get; init; } = MqttConnection.DefaultBrokerPort;

    public bool Encrypted { get; init; }

    public string? UserName { get; init; }

    public string? Password { get; init; }

    public bool AutoConnect { get; init; }

    public bool ReplicateLogs { get; init; }

    /// <summary>Reads section <see cref="Section"/> of <paramref name="config"/>.</summary>
    /// <exception cref="FormatException">A value does not fit its setting; the message names the key and the value (never a password).</exception>
    public static MqttSettings Read(IConfiguration config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var section = config.GetSection(Section);
        // Any key outside this set makes Read throw, so a new setting has to be listed here as
        // well as read below. Case is ignored: "mqtt:port" counts as Port.
        var known = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
        {
            nameof(Host), nameof(Port), nameof(Encrypted), nameof(UserName), nameof(Password), nameof(AutoConnect), nameof(ReplicateLogs),
        };
        foreach (var child in section.GetChildren())
        {
            if (!known.Contains(child.Key))
            {
                throw new FormatException($"{Section}:{child.Key} is not a setting of the MQTT link; its settings are {string.Join(", ", known)}.");
            }
        }

        var host = section[nameof(Host)];
        // A missing host falls through to the default address, while one that is present but blank
        // is an error.
        if (host is not null && HostProblem(host) is { } problem)
        {
            throw new FormatException($"{Section}:{nameof(Host)}: '{host}' {problem}.");
        }

        // Only an absent port takes the default; an empty string reaches ParsePort and throws.
        return new MqttSettings
        {
            Host = host ?? MqttConnection.DefaultBrokerAddress,
            Port = section[nameof(Port)] is { } port ? ParsePort(port, $"{Section}:{nameof(Port)}") : MqttConnection.DefaultBrokerPort,
            Encrypted = Flag(section, nameof(Encrypted)),
            UserName = EmptyAsNone(section[nameof(UserName)]),
            Password = EmptyAsNone(section[nameof(Password)]),
            AutoConnect = Flag(section, nameof(AutoConnect)),
            ReplicateLogs = Flag(section, nameof(ReplicateLogs)),
        };
    }

    /// <summary>
    /// The settings that --mqtt HOST[:PORT] stands for: that broker, connected at start. An IPv6 address with a port is
    /// written in brackets ("[::1]:1884").
    /// </summary>
    /// <exception cref="FormatException">The value is not HOST or HOST:PORT.</exception>
    public static IReadOnlyDictionary<string, string> BrokerOptionValues(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var text = value.Trim();
        string host;
        string? port = null;
        // Brackets keep an address's own colons apart from the port's. For "[::1]:1884", close is
        // 4, the host is "::1" and the port starts at index 6. "[::1]" leaves the port null, and
        // "[::1]:" gives an empty port that ParsePort refuses.
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 0 || (close + 1 < text.Length && text[close + 1] != ':'))
            {
                throw new FormatException($"{BrokerOption}: '{value}' is not HOST[:PORT] (an IPv6 address goes in brackets).");
            }

            host = text[1..close];
            port = close + 1 < text.Length ? text[(close + 2)..] : null;
        }
        else if (text.Count(c => c == ':') == 1)
        {
            // Exactly one colon means HOST:PORT. An unbracketed "::1" has two, so the branch below
            // takes it whole as the host.
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            host = text[..colon];
            port = text[(colon + 1)..];
        }
        else
        {
            host = text;
        }

        if (HostProblem(host) is { } problem)
        {
            throw new FormatException($"{BrokerOption}: '{value}' is not HOST[:PORT]: the host {problem}.");
        }

        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            [$"{Section}:{nameof(Host)}"] = host,
            [$"{Section}:{nameof(AutoConnect)}"] = "true",
        };
        // Without a port the key is left out, so Read uses a port configured elsewhere or else the
        // default.
        if (port is not null)
        {
            // Parsed here so that the error names --mqtt; "01884" is stored as "1884".
            values[$"{Section}:{nameof(Port)}"] = ParsePort(port, BrokerOption).ToString(CultureInfo.InvariantCulture);
        }

        return values;
    }

    /// <summary>The settings that --mqtt-logs stands for.</summary>
    public static IReadOnlyDictionary<string, string> LogsOptionValues() =>
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { [$"{Section}:{nameof(ReplicateLogs)}"] = "true" };

    /// <summary>Gives a link these settings; a <see cref="PavoroMqtt"/> also takes <see cref="ReplicateLogs"/>.</summary>
    public void ApplyTo(MqttConnection link)
    {
        ArgumentNullException.ThrowIfNull(link);
        link.brokerAddress = Host;
        link.brokerPort = Port;
        link.isEncrypted = Encrypted;
        link.autoConnect = AutoConnect;
        link.SetCredentials(UserName, Password);
        // Other kinds of connection have no log replication to set, so the value is ignored for
        // them.
        if (link is PavoroMqtt app)
        {
            app.replicateLogs = ReplicateLogs;
        }
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Host}:{Port}{(Encrypted ? " over TLS" : string.Empty)}{(UserName is null ? string.Empty : $" as {UserName}")}{(Password is null ? string.Empty : " (password set)")}, auto-connect {AutoConnect}, replicate logs {ReplicateLogs}");

    /// <summary>
    /// Returns the end of a sentence that both callers put into their own message, or null when the
    /// host is usable.
    /// </summary>
    private static string? HostProblem(string host)
    {
        if (string.IsNullOrWhiteSpace(host))
        {
            return "is empty";
        }

        return Uri.CheckHostName(host) == UriHostNameType.Unknown ? "is not a host name or IP address" : null;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+1884", "-1" and " 1884" fail in parsing, while
    /// "0" and "65536" fail the range check.
    /// </summary>
    private static int ParsePort(string text, string source) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is >= 1 and <= 65535
            ? port
            : throw new FormatException($"{source}: '{text}' is not a port number (1 to 65535).");

    /// <summary>
    /// A missing key is false. TryParse ignores case and surrounding spaces, but "1", "yes" and an
    /// empty value throw.
    /// </summary>
    private static bool Flag(IConfiguration section, string key)
    {
        var text = section[key];
        if (text is null)
        {
            return false;
        }

        return bool.TryParse(text, out var flag) ? flag : throw new FormatException($"{Section}:{key}: '{text}' is not true or false.");
    }

    /// <summary>
    /// An empty value counts as no credential; one made of spaces is kept as written.
    /// </summary>
    private static string? EmptyAsNone(string? text) => string.IsNullOrEmpty(text) ? null : text;
}

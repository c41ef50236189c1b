using Pavoro.Hosting;

namespace Pavoro.Tests.Hosting;

/// <summary>The MQTT link's and the development build's settings as the app reads them: file, environment and command line.</summary>
public sealed class AppOptionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-options").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Without_any_source_the_link_stays_off_and_the_build_is_not_a_development_build()
    {
        var settings = Load([]);

        Assert.Equal(("localhost", 1883, false, false, false), (settings.Mqtt.Host, settings.Mqtt.Port, settings.Mqtt.AutoConnect, settings.Mqtt.ReplicateLogs, settings.Mqtt.Encrypted));
        Assert.False(settings.Development);
    }

    [Theory]
    [InlineData(new[] { "--mqtt", "127.0.0.1:1999" }, "127.0.0.1", 1999, true, false)]
    [InlineData(new[] { "--mqtt=broker.local", "--mqtt-logs" }, "broker.local", 1883, true, true)]
    [InlineData(new[] { "--mqtt", "[::1]:1884", "--mqtt-logs=false" }, "::1", 1884, true, false)]
    [InlineData(new[] { "--mqtt-logs" }, "localhost", 1883, false, true)]
    public void The_command_line_names_the_broker_and_turns_replication_on(string[] args, string host, int port, bool connects, bool replicates)
    {
        var mqtt = Load(args).Mqtt;

        Assert.Equal((host, port, connects, replicates), (mqtt.Host, mqtt.Port, mqtt.AutoConnect, mqtt.ReplicateLogs));
    }

    [Fact]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_file()
    {
        File.WriteAllText(Path.Combine(_dir, SettingsLoader.FileName), """
            { "Development": true, "Mqtt": { "Host": "file.example", "Port": 1000, "UserName": "dev", "Password": "from-file", "ReplicateLogs": true } }
            """);
        var environment = new Dictionary<string, string> { ["PAVORO_Mqtt__Port"] = "2000", ["PAVORO_Mqtt__AutoConnect"] = "true" };

        var fromFiles = Load([], environment);
        var withOption = Load(["--mqtt", "cli.example:3000"], environment);

        Assert.Equal(("file.example", 2000, true, true, "dev"), (fromFiles.Mqtt.Host, fromFiles.Mqtt.Port, fromFiles.Mqtt.AutoConnect, fromFiles.Mqtt.ReplicateLogs, fromFiles.Mqtt.UserName));
        Assert.True(fromFiles.Development);
        Assert.Equal(("cli.example", 3000), (withOption.Mqtt.Host, withOption.Mqtt.Port));
        Assert.DoesNotContain("from-file", withOption.Mqtt.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--mqtt needs a value", "--mqtt")]
    [InlineData("--mqtt: 'port' is not a port number", "--mqtt", "host:port")]
    [InlineData("--mqtt: 'a b' is not HOST[:PORT]", "--mqtt", "a b")]
    [InlineData("--mqtt-logs takes no value", "--mqtt-logs=always")]
    [InlineData("--development takes no value", "--development=1")]
    public void Bad_options_name_the_option_and_the_problem(string message, params string[] args)
    {
        var e = Assert.Throws<SettingsException>(() => Load(args));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("PAVORO_Mqtt__Port", "0", "Mqtt:Port: '0' is not a port number")]
    [InlineData("PAVORO_Mqtt__AutoConnect", "yes", "Mqtt:AutoConnect: 'yes' is not true or false")]
    [InlineData("PAVORO_Mqtt__Hots", "typo", "Mqtt:Hots is not a setting of the MQTT link")]
    [InlineData("PAVORO_Development", "maybe", "Development: 'maybe' is not true or false")]
    public void Bad_values_from_the_environment_name_their_key(string key, string value, string message)
    {
        var e = Assert.Throws<SettingsException>(() => Load([], new Dictionary<string, string> { [key] = value }));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_new_options()
    {
        var help = CommandLine.Usage();

        Assert.Contains("--mqtt HOST[:PORT]", help, StringComparison.Ordinal);
        Assert.Contains("--mqtt-logs", help, StringComparison.Ordinal);
        Assert.Contains("--development", help, StringComparison.Ordinal);
    }

    private AppSettings Load(string[] args, Dictionary<string, string>? environment = null) =>
        SettingsLoader.Load(args, _dir, environment ?? []);
}

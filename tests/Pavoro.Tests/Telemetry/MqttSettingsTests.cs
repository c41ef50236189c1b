/*
 * Checks how MqttSettings turns configuration keys and command-line option values into settings,
 * and how those settings reach a PavoroMqtt component. Most tests build an in-memory configuration
 * with Config, pass it to MqttSettings.Read and compare the result as one tuple. The option tests
 * go a step further: they feed the key and value pairs an option yields back through Read, so both
 * sides must agree on the key names. Refusals are compared by their full message text.
 */
using Microsoft.Extensions.Configuration;
using Pavoro.Telemetry;
using Pavoro.TestSupport;

namespace Pavoro.Tests.Telemetry;

public sealed class MqttSettingsTests
{
    [Fact]
    public void Without_a_section_the_link_keeps_its_defaults()
    {
        var settings = MqttSettings.Read(Config());

        Assert.Equal(("localhost", 1883, false, null, null, false, false), Tuple(settings));
    }

    /// <summary>
    /// Each value differs from its default, so a key that was not read would show up. Encrypted and
    /// AutoConnect use different casing because both spellings must parse.
    /// </summary>
    [Fact]
    public void Every_setting_is_read_from_its_key()
    {
        var settings = MqttSettings.Read(Config(
            ("Mqtt:Host", "broker.lan"), ("Mqtt:Port", "8883"), ("Mqtt:Encrypted", "true"), ("Mqtt:UserName", "alice"),
            ("Mqtt:Password", "pa55"), ("Mqtt:AutoConnect", "True"), ("Mqtt:ReplicateLogs", "true")));

        Assert.Equal(("broker.lan", 8883, true, "alice", "pa55", true, true), Tuple(settings));
    }

    /// <summary>
    /// 0 and 65536 lie just outside the port range on either side. The misspelt key Prot must fail
    /// as well, rather than leave the port silently at 1883.
    /// </summary>
    [Theory]
    [InlineData("Mqtt:Port", "0", "Mqtt:Port: '0' is not a port number (1 to 65535).")]
    [InlineData("Mqtt:Port", "65536", "Mqtt:Port: '65536' is not a port number (1 to 65535).")]
    [InlineData("Mqtt:Port", "18 83", "Mqtt:Port: '18 83' is not a port number (1 to 65535).")]
    [InlineData("Mqtt:Host", " ", "Mqtt:Host: ' ' is empty.")]
    [InlineData("Mqtt:Host", "bad host", "Mqtt:Host: 'bad host' is not a host name or IP address.")]
    [InlineData("Mqtt:Encrypted", "yes", "Mqtt:Encrypted: 'yes' is not true or false.")]
    [InlineData("Mqtt:Prot", "1884", "Mqtt:Prot is not a setting of the MQTT link; its settings are Host, Port, Encrypted, UserName, Password, AutoConnect, ReplicateLogs.")]
    public void A_bad_value_is_refused_with_its_key_and_value(string key, string value, string message)
    {
        var e = Assert.Throws<FormatException>(() => MqttSettings.Read(Config((key, value))));

        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// A null port means the option gave none, so the default 1883 is expected. The bare ::1 is
    /// taken whole as a host although it contains colons; an IPv6 address needs brackets only when
    /// a port follows.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:1884", "127.0.0.1", "1884")]
    [InlineData("broker.lan", "broker.lan", null)]
    [InlineData("[::1]:1884", "::1", "1884")]
    [InlineData("[::1]", "::1", null)]
    [InlineData("::1", "::1", null)]
    public void The_broker_option_names_the_broker_and_connects_at_start(string value, string host, string? port)
    {
        var values = MqttSettings.BrokerOptionValues(value);

        var settings = MqttSettings.Read(Config([.. values.Select(v => (v.Key, v.Value))]));
        Assert.Equal(host, settings.Host);
        Assert.Equal(port is null ? 1883 : int.Parse(port, System.Globalization.CultureInfo.InvariantCulture), settings.Port);
        Assert.True(settings.AutoConnect);
        Assert.False(settings.ReplicateLogs);
        // The two options are independent: naming a broker leaves log replication off, and the
        // logs option alone switches it on.
        Assert.True(MqttSettings.Read(Config([.. MqttSettings.LogsOptionValues().Select(v => (v.Key, v.Value))])).ReplicateLogs);
    }

    /// <summary>
    /// A trailing colon promises a port, so an empty one is refused instead of falling back to the
    /// default. These messages name the --mqtt option, not a configuration key.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:", "--mqtt: '' is not a port number (1 to 65535).")]
    [InlineData("127.0.0.1:x", "--mqtt: 'x' is not a port number (1 to 65535).")]
    [InlineData(":1883", "--mqtt: ':1883' is not HOST[:PORT]: the host is empty.")]
    [InlineData("[::1]1883", "--mqtt: '[::1]1883' is not HOST[:PORT] (an IPv6 address goes in brackets).")]
    public void A_broker_option_that_is_not_host_and_port_is_refused(string value, string message)
    {
        var e = Assert.Throws<FormatException>(() => MqttSettings.BrokerOptionValues(value));

        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Applied_to_the_link_they_set_it_up_and_the_password_shows_nowhere()
    {
        var settings = new MqttSettings { Host = "10.0.0.2", Port = 1884, Encrypted = true, UserName = "alice", Password = "pa55-word", AutoConnect = true, ReplicateLogs = true };
        var runner = TestScene.Runner();
        // ApplyTo serves as the configure callback of AddComponent, the same place where MqttRig
        // sets the component's fields.
        var link = runner.Scene.CreateNode("Mqtt").AddComponent<PavoroMqtt>(settings.ApplyTo);

        Assert.Equal(("10.0.0.2", 1884, true, "alice", true, true), (link.brokerAddress, link.brokerPort, link.isEncrypted, link.mqttUserName, link.autoConnect, link.replicateLogs));
        Assert.True(link.HasPassword);
        // Searching for the prefix pa55 also catches a password that is printed only in part.
        Assert.DoesNotContain("pa55", settings.ToString(), StringComparison.Ordinal);
        Assert.Contains("password set", settings.ToString(), StringComparison.Ordinal);
        runner.Scene.Unload();
    }

    /// <summary>
    /// Puts all seven settings into one value, so a single assertion also notices a setting that
    /// changed when it should not have.
    /// </summary>
    private static (string, int, bool, string?, string?, bool, bool) Tuple(MqttSettings s) =>
        (s.Host, s.Port, s.Encrypted, s.UserName, s.Password, s.AutoConnect, s.ReplicateLogs);

    private static IConfiguration Config(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value))).Build();
}

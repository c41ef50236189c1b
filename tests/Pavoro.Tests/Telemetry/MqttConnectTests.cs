using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Telemetry;
using Pavoro.TestHosts;

namespace Pavoro.Tests.Telemetry;

/// <summary>How the link connects and how it fails: timing, the CONNECT packet, credentials, TLS, refused device ids.</summary>
public sealed partial class MqttConnectTests
{
    [Fact]
    public async Task The_attempt_waits_the_connection_delay_in_engine_time_then_sends_a_clean_311_connect_with_keep_alive_60()
    {
        await using var broker = await MosquittoBroker.StartAsync();
        using var rig = new MqttRig(broker.Port, m => m.connectionDelay = 1000);
        rig.Mqtt.Connect();

        rig.Runner.Step(59);
        Assert.DoesNotContain(rig.Texts, t => t.StartsWith("Connecting to broker", StringComparison.Ordinal));
        rig.Runner.Step(3);
        Assert.Contains($"Connecting to broker on 127.0.0.1:{broker.Port}...", rig.Texts);
        await rig.StepUntilAsync(() => rig.Mqtt.IsConnected, "the link to connect");

        var id = rig.Mqtt.ClientId!;
        Assert.Matches(UuidPattern(), id);
        Assert.Equal(MqttClientIds.Next(new Random(7)), id);
        // mosquitto names the protocol (p2 = 3.1.1), the clean-session flag and the keep-alive of each client.
        await WaitForBrokerLineAsync(broker, $"as {id} (p2, c1, k60)");
    }

    [Fact]
    public void Client_ids_are_version_4_uuids_that_repeat_with_their_seed()
    {
        var first = new Random(42);
        var again = new Random(42);
        var ids = Enumerable.Range(0, 50).Select(_ => MqttClientIds.Next(first)).ToList();

        Assert.All(ids, id => Assert.Matches(UuidPattern(), id));
        Assert.Equal(ids, Enumerable.Range(0, 50).Select(_ => MqttClientIds.Next(again)));
        Assert.Equal(50, ids.Distinct().Count());
        Assert.NotEqual(MqttClientIds.Next(MqttClientIds.SourceFor("phone-a")), MqttClientIds.Next(MqttClientIds.SourceFor("phone-b")));
    }

    [Fact]
    public async Task Each_attempt_has_a_new_client_id()
    {
        await using var broker = await MosquittoBroker.StartAsync();
        using var rig = new MqttRig(broker.Port);
        await rig.ConnectAsync();
        var first = rig.Mqtt.ClientId;
        rig.Mqtt.Disconnect();
        await rig.StepUntilLoggedAsync("Disconnected.");

        await rig.ConnectAsync();

        var source = new Random(7);
        Assert.Equal([MqttClientIds.Next(source), MqttClientIds.Next(source)], [first!, rig.Mqtt.ClientId!]);
    }

    [Fact]
    public async Task A_broker_that_is_not_there_fails_the_attempt_and_the_app_goes_on()
    {
        var port = ClosedPort();
        using var rig = new MqttRig(port, m => m.autoConnect = true);
        var reasons = new List<string>();
        rig.Mqtt.onConnectionFailed.AddListener(reasons.Add);

        await rig.StepUntilLoggedAsync("Connection failed.");
        rig.Runner.Step(30);

        var error = Assert.Single(rig.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith($"Failed to connect to 127.0.0.1:{port}:\n", error.Text, StringComparison.Ordinal);
        Assert.True(error.Text.Length > $"Failed to connect to 127.0.0.1:{port}:\n".Length, "the error names the cause");
        Assert.Single(rig.Log.Lines, l => l is { Level: LogLevel.Warning, Text: "Connection failed." });
        Assert.Single(reasons);
        Assert.False(rig.Mqtt.IsConnected);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Exception);
        rig.Mqtt.PublishMessage("test-device/x", "no client", 2, true);
    }

    [Theory]
    [InlineData("", 1883, "The broker address is empty.")]
    [InlineData("127.0.0.1", 0, "The broker port 0 is not between 1 and 65535.")]
    [InlineData("127.0.0.1", 70000, "The broker port 70000 is not between 1 and 65535.")]
    public void Settings_that_cannot_make_a_client_fail_as_connection_failed(string address, int port, string reason)
    {
        using var rig = new MqttRig(1883, m =>
        {
            m.brokerAddress = address;
            m.brokerPort = port;
            m.connectionDelay = 0;
        });
        rig.Mqtt.Connect();
        rig.Runner.Step(5);

        Assert.Equal(new (LogLevel, string)[] { (LogLevel.Error, "CONNECTION FAILED! " + reason), (LogLevel.Warning, "Connection failed.") }, rig.Log.Lines);
    }

    [Theory]
    [InlineData("s3cret-Pa55", true)]
    [InlineData("wrong-Pa55", false)]
    public async Task Credentials_come_from_the_settings_and_the_password_never_reaches_the_log(string password, bool accepted)
    {
        await using var broker = await MosquittoBroker.StartAsync(folder =>
        {
            MosquittoBroker.AddUser(Path.Combine(folder, "passwords"), "alice", "s3cret-Pa55");
            return ["listener {port} 127.0.0.1", "allow_anonymous false", $"password_file {Path.Combine(folder, "passwords")}"];
        });
        using var rig = new MqttRig(broker.Port, m =>
        {
            m.SetCredentials("alice", password);
            m.replicateLogs = true;
        });
        var reasons = new List<string>();
        rig.Mqtt.onConnectionFailed.AddListener(reasons.Add);
        rig.Mqtt.Connect();

        if (accepted)
        {
            await rig.StepUntilAsync(() => rig.Mqtt.IsConnected, "the link to connect");
            await WaitForBrokerLineAsync(broker, "u'alice'");
        }
        else
        {
            await rig.StepUntilLoggedAsync("Connection failed.");
            // The broker answers the CONNECT with a refusal, so the attempt ends unconnected rather than with an exception.
            Assert.Contains((LogLevel.Error, "CONNECTION FAILED! NotAuthorized"), rig.Log.Lines);
            Assert.False(rig.Mqtt.IsConnected);
        }

        Assert.True(rig.Mqtt.HasPassword);
        Assert.DoesNotContain(rig.Texts.Concat(reasons).Append(rig.Mqtt.ToString()), t => t.Contains("Pa55", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_encrypted_link_checks_the_broker_certificate()
    {
        await using var broker = await MosquittoBroker.StartAsync(folder =>
        {
            var (cert, key) = WriteSelfSignedCertificate(folder);
            return ["listener {port} 127.0.0.1", "allow_anonymous true", $"certfile {cert}", $"keyfile {key}"];
        });
        using var rig = new MqttRig(broker.Port, m => m.isEncrypted = true);
        rig.Mqtt.Connect();

        await rig.StepUntilLoggedAsync("Connection failed.");

        // The handshake took place and the self-signed certificate was refused, as the platform's own check does.
        var error = Assert.Single(rig.Log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.StartsWith($"Failed to connect to 127.0.0.1:{broker.Port}:\n", error, StringComparison.Ordinal);
        Assert.Contains("certificate", error, StringComparison.OrdinalIgnoreCase);
        Assert.False(rig.Mqtt.IsConnected);
    }

    [Theory]
    [InlineData("phone/1", "'/'")]
    [InlineData("phone+1", "'+'")]
    [InlineData("phone#1", "'#'")]
    [InlineData("phone\n1", "U+000A")]
    [InlineData("", "empty")]
    public async Task A_device_id_that_cannot_name_topics_keeps_the_link_off(string deviceId, string named)
    {
        await using var broker = await MosquittoBroker.StartAsync();
        var device = new FixedDeviceIdentity(deviceId, "Phone", "Model", "OS");
        using var rig = new MqttRig(broker.Port, m => m.autoConnect = true, device);

        rig.Runner.Step(120);

        var error = Assert.Single(rig.Log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("The MQTT link stays off: ", error.Text, StringComparison.Ordinal);
        Assert.Contains(named, error.Text, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error.Text);
        Assert.Empty(rig.Mqtt.topics);
        Assert.False(rig.Mqtt.IsConnected);
        Assert.Null(rig.Mqtt.ClientId);
    }

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$")]
    private static partial Regex UuidPattern();

    private static async Task WaitForBrokerLineAsync(MosquittoBroker broker, string text)
    {
        using var bound = new CancellationTokenSource(MqttObserver.ReplyBound);
        while (!broker.Output.Contains(text, StringComparison.Ordinal))
        {
            if (bound.IsCancellationRequested)
            {
                Assert.Fail($"The broker's log never said \"{text}\":\n{broker.Output}");
            }

            await Task.Delay(10);
        }
    }

    private static int ClosedPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static (string Cert, string Key) WriteSelfSignedCertificate(string folder)
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        var now = DateTimeOffset.UtcNow;
        using var certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(1));
        var certPath = Path.Combine(folder, "broker.crt");
        var keyPath = Path.Combine(folder, "broker.key");
        File.WriteAllText(certPath, certificate.ExportCertificatePem());
        File.WriteAllText(keyPath, key.ExportPkcs8PrivateKeyPem());
        return (certPath, keyPath);
    }
}

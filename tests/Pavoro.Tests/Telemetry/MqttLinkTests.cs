using MQTTnet.Protocol;
using Pavoro.Engine;
using Pavoro.TestHosts;
using Pavoro.TestSupport;

namespace Pavoro.Tests.Telemetry;

/// <summary>The app's link against a real broker: announcement, forwarded lines, received messages, a lost broker.</summary>
public sealed class MqttLinkTests : IAsyncLifetime
{
    private MosquittoBroker _broker = null!;

    public async Task InitializeAsync() => _broker = await MosquittoBroker.StartAsync();

    public async Task DisposeAsync() => await _broker.DisposeAsync();

    [Fact]
    public async Task Connecting_announces_the_device_in_retained_messages_that_a_later_subscriber_gets()
    {
        using var rig = new MqttRig(_broker.Port, m => m.autoConnect = true);
        await rig.StepUntilAsync(() => rig.Mqtt.IsConnected, "the link to connect");
        await rig.StepUntilLoggedAsync("Connected to broker on 127.0.0.1");

        // The announcements may still be on their way when the link reports itself connected; once a first
        // subscriber has all three, the broker holds them, and a later one must get them as retained messages.
        await using (var first = await MqttObserver.ConnectAsync(_broker.Port, "pavoro/test-device/#"))
        {
            await first.WaitForCountAsync(m => m.Topic is "pavoro/test-device/deviceName" or "pavoro/test-device/deviceModel" or "pavoro/test-device/os", 3);
        }

        await using var late = await MqttObserver.ConnectAsync(_broker.Port, "pavoro/test-device/#");
        var name = await late.WaitForAsync(m => m.Topic == "pavoro/test-device/deviceName");
        var model = await late.WaitForAsync(m => m.Topic == "pavoro/test-device/deviceModel");
        var os = await late.WaitForAsync(m => m.Topic == "pavoro/test-device/os");

        Assert.Equal(new ObservedMessage("pavoro/test-device/deviceName", TestScene.Device.DeviceName, MqttQualityOfServiceLevel.ExactlyOnce, true), name);
        Assert.Equal(new ObservedMessage("pavoro/test-device/deviceModel", TestScene.Device.DeviceModel, MqttQualityOfServiceLevel.ExactlyOnce, true), model);
        Assert.Equal(new ObservedMessage("pavoro/test-device/os", TestScene.Device.OperatingSystem, MqttQualityOfServiceLevel.ExactlyOnce, true), os);
        var port = _broker.Port;
        var lines = rig.Texts.ToList();
        var connecting = lines.IndexOf($"Connecting to broker on 127.0.0.1:{port}...");
        var connected = lines.IndexOf($"Connected to 127.0.0.1:{port}...\n");
        var announced = lines.IndexOf("Connected to broker on 127.0.0.1");
        Assert.True(connecting >= 0 && connecting < connected && connected < announced, string.Join(" | ", lines));
        Assert.Equal(["pavoro/broadcast/all", "pavoro/direct/test-device"], rig.Mqtt.topics);
    }

    [Fact]
    public async Task A_warning_is_published_on_its_level_topic_with_QoS_2_and_not_retained()
    {
        await using var watcher = await MqttObserver.ConnectAsync(_broker.Port, "pavoro/test-device/Debug/#");
        using var rig = new MqttRig(_broker.Port, m => m.replicateLogs = true);
        await rig.ConnectAsync();

        rig.AppLog.LogWarning("low light");
        rig.Runner.Step();

        var warning = await watcher.WaitForAsync(m => m.Text == "low light");
        Assert.Equal(new ObservedMessage("pavoro/test-device/Debug/Warning", "low light", MqttQualityOfServiceLevel.ExactlyOnce, false), warning);
        await using var late = await MqttObserver.ConnectAsync(_broker.Port, "pavoro/test-device/Debug/#");
        await late.SyncAsync();
        Assert.DoesNotContain(late.Messages, m => m.Topic.StartsWith("pavoro/test-device/Debug/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LogLevel.Log, "Log")]
    [InlineData(LogLevel.Warning, "Warning")]
    [InlineData(LogLevel.Error, "Error")]
    [InlineData(LogLevel.Assert, "Assert")]
    public async Task Each_level_has_its_own_topic(LogLevel level, string name)
    {
        await using var watcher = await MqttObserver.ConnectAsync(_broker.Port, "pavoro/test-device/Debug/#");
        using var rig = new MqttRig(_broker.Port, m => m.replicateLogs = true);
        await rig.ConnectAsync();

        rig.AppLog.Handler.LogFormat(level, null, "{0} at {1} m", "beacon", 12.5);

        var line = await watcher.WaitForAsync(m => m.Text == "beacon at 12.5 m");
        Assert.Equal("pavoro/test-device/Debug/" + name, line.Topic);
    }

    [Fact]
    public async Task Received_messages_are_logged_and_with_replication_their_lines_are_published_too()
    {
        await using var phone = await MqttObserver.ConnectAsync(_broker.Port, "pavoro/test-device/#");
        using var rig = new MqttRig(_broker.Port, m => m.replicateLogs = true);
        await rig.ConnectAsync();
        // The announcement follows the subscription on the same connection, so once it is here the app listens.
        await phone.WaitForAsync(m => m.Topic == "pavoro/test-device/os");

        await phone.PublishAsync("pavoro/direct/test-device", "hi");
        await phone.PublishAsync("pavoro/broadcast/all", "all phones");
        await phone.PublishAsync("pavoro/direct/test-device", "caf\u00e9 \u00ff\u00fe");
        await rig.StepUntilLoggedAsync("pavoro/broadcast/all: all phones");
        await rig.StepUntilLoggedAsync("pavoro/direct/test-device: caf\u00e9 \u00ff\u00fe");

        var lines = rig.Texts.ToList();
        Assert.True(lines.IndexOf("pavoro/direct/test-device: hi") < lines.IndexOf("pavoro/broadcast/all: all phones"), "arrival order");
        var republished = await phone.WaitForAsync(m => m.Text == "pavoro/direct/test-device: hi");
        Assert.Equal("pavoro/test-device/Debug/Log", republished.Topic);
    }

    [Fact]
    public async Task A_payload_that_is_not_utf8_is_logged_with_replacement_characters()
    {
        using var rig = new MqttRig(_broker.Port);
        await rig.ConnectAsync();
        await using var phone = await MqttObserver.ConnectAsync(_broker.Port, "pavoro/test-device/os");
        await phone.WaitForAsync(m => m.Topic == "pavoro/test-device/os");

        await phone.PublishBytesAsync("pavoro/broadcast/all", [0x6F, 0x6B, 0xFF, 0x21]);

        await rig.StepUntilLoggedAsync("pavoro/broadcast/all: ok\uFFFD!");
    }

    [Fact]
    public async Task An_exception_is_logged_locally_but_not_published()
    {
        await using var watcher = await MqttObserver.ConnectAsync(_broker.Port, "pavoro/test-device/Debug/#");
        using var rig = new MqttRig(_broker.Port, m => m.replicateLogs = true);
        await rig.ConnectAsync();

        rig.AppLog.LogException(new InvalidOperationException("boom"));
        rig.AppLog.Log("after the exception");
        rig.Runner.Step();

        await watcher.WaitForAsync(m => m.Text == "after the exception");
        Assert.DoesNotContain(watcher.Messages, m => m.Topic.EndsWith("/Exception", StringComparison.Ordinal) || m.Text.Contains("boom", StringComparison.Ordinal));
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Exception && l.Text.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Replication_switched_on_at_run_time_takes_effect_from_the_next_frame()
    {
        await using var watcher = await MqttObserver.ConnectAsync(_broker.Port, "pavoro/test-device/Debug/#");
        using var rig = new MqttRig(_broker.Port);
        await rig.ConnectAsync();

        rig.AppLog.Log("while off");
        rig.Mqtt.replicateLogs = true;
        rig.AppLog.Log("same frame");
        rig.Runner.Step();
        rig.AppLog.Log("next frame");

        await watcher.WaitForAsync(m => m.Text == "next frame");
        // Lines go out in order, so anything earlier would be here by now.
        Assert.DoesNotContain(watcher.Messages, m => m.Text is "while off" or "same frame");
        Assert.Contains("while off", rig.Texts);
    }

    [Fact]
    public async Task Lines_logged_on_other_threads_are_forwarded_too()
    {
        await using var watcher = await MqttObserver.ConnectAsync(_broker.Port, "pavoro/test-device/Debug/#");
        using var rig = new MqttRig(_broker.Port, m => m.replicateLogs = true);
        await rig.ConnectAsync();

        await Task.WhenAll(Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                rig.AppLog.Log($"worker {t} line {i}");
            }
        })));

        await watcher.WaitForCountAsync(m => m.Text.StartsWith("worker ", StringComparison.Ordinal), 1000);
        for (var t = 0; t < 4; t++)
        {
            var prefix = $"worker {t} line ";
            var order = watcher.Messages.Where(m => m.Text.StartsWith(prefix, StringComparison.Ordinal)).Select(m => int.Parse(m.Text[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(Enumerable.Range(0, 250), order);
        }
    }

    [Fact]
    public async Task A_broker_stopped_mid_run_gives_connection_lost_once_and_the_app_keeps_running()
    {
        using var rig = new MqttRig(_broker.Port, m => m.replicateLogs = true);
        await rig.ConnectAsync();

        _broker.Stop();
        await rig.StepUntilLoggedAsync("CONNECTION LOST!");
        var frame = rig.Runner.Scene.Time.FrameCount;
        rig.Runner.Step(120);
        rig.AppLog.Log("still logging");
        rig.Mqtt.PublishMessage("test-device/extra", "nobody hears this", 1, false);
        rig.Runner.Step();

        Assert.Single(rig.Log.Lines, l => l is { Level: LogLevel.Warning, Text: "CONNECTION LOST!" });
        Assert.Single(rig.Texts, t => t == "Connection Lost!");
        var lines = rig.Texts.ToList();
        Assert.True(lines.IndexOf("CONNECTION LOST!") < lines.IndexOf("Connection Lost!"));
        Assert.False(rig.Mqtt.IsConnected);
        Assert.Equal(0, rig.Mqtt.MqttLogger!.onLogMessage.ListenerCount);
        Assert.Equal(frame + 121, rig.Runner.Scene.Time.FrameCount);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Exception);
        // The warning itself was still offered for forwarding, and could not go out.
        await rig.StepUntilAsync(() => rig.Mqtt.Counters.Failed >= 1, "the lost warning's publish to fail");
    }

    [Fact]
    public async Task After_a_lost_link_a_new_connect_announces_again_under_a_new_client_id()
    {
        using var rig = new MqttRig(_broker.Port, m => m.replicateLogs = true);
        await rig.ConnectAsync();
        var first = rig.Mqtt.ClientId;
        _broker.Stop();
        await rig.StepUntilLoggedAsync("CONNECTION LOST!");
        await using var second = await MosquittoBroker.StartAsync();
        rig.Mqtt.brokerPort = second.Port;
        await using var watcher = await MqttObserver.ConnectAsync(second.Port, "pavoro/test-device/#");

        await rig.ConnectAsync();
        rig.AppLog.Log("back again");

        await watcher.WaitForAsync(m => m.Topic == "pavoro/test-device/deviceName");
        await watcher.WaitForAsync(m => m.Text == "back again");
        Assert.NotEqual(first, rig.Mqtt.ClientId);
    }

    [Fact]
    public async Task Disconnect_sends_what_was_queued_then_closes_and_forwards_nothing_more()
    {
        await using var watcher = await MqttObserver.ConnectAsync(_broker.Port, "pavoro/test-device/Debug/#");
        using var rig = new MqttRig(_broker.Port, m => m.replicateLogs = true);
        await rig.ConnectAsync();

        for (var i = 0; i < 500; i++)
        {
            rig.AppLog.Log($"queued {i}");
        }

        rig.Mqtt.Disconnect();
        await rig.StepUntilLoggedAsync("Disconnected!");
        rig.AppLog.Log("after the goodbye");

        await watcher.WaitForCountAsync(m => m.Text.StartsWith("queued ", StringComparison.Ordinal), 500);
        var lines = rig.Texts.ToList();
        Assert.True(lines.IndexOf("Disconnected.") < lines.IndexOf("Disconnected!"));
        Assert.False(rig.Mqtt.IsConnected);
        Assert.Equal(0, rig.Mqtt.MqttLogger!.onLogMessage.ListenerCount);
        await watcher.SyncAsync();
        Assert.DoesNotContain(watcher.Messages, m => m.Text == "after the goodbye");
        Assert.DoesNotContain("CONNECTION LOST!", rig.Texts);
    }

    [Fact]
    public async Task Leaving_the_scene_closes_the_link_and_stops_forwarding()
    {
        await using var watcher = await MqttObserver.ConnectAsync(_broker.Port, "pavoro/test-device/Debug/#");
        var rig = new MqttRig(_broker.Port, m => m.replicateLogs = true);
        await rig.ConnectAsync();
        rig.AppLog.Log("last words");

        rig.Dispose();
        rig.AppLog.Log("from the next scene");

        await watcher.WaitForAsync(m => m.Text == "last words");
        Assert.Contains("Disconnected.", rig.Texts);
        Assert.DoesNotContain("Disconnected!", rig.Texts);
        Assert.DoesNotContain(rig.Mqtt.MqttLogger!, rig.AppLog.Outputs.Handlers);
        await watcher.SyncAsync();
        Assert.DoesNotContain(watcher.Messages, m => m.Text == "from the next scene");
    }
}

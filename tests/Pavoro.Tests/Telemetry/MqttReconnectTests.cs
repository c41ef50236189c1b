/*
 * Checks how the link recovers by itself and how it limits the logging of received messages,
 * reading the results almost wholly from the scene's log. The helpers at the end turn log lines
 * back into numbers: announced waits, logged messages and messages left out. They depend on the
 * exact wording of those lines, so a change of wording in the link must be matched here. Each test
 * has its own broker, which it may stop and start again on the same port.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Pavoro.Engine;
using Pavoro.TestHosts;

namespace Pavoro.Tests.Telemetry;

/// <summary>After the broker goes away the link connects again by itself, with growing waits, and says so; a flood of received messages is held to a rate in the log.</summary>
public sealed partial class MqttReconnectTests : IAsyncLifetime
{
    private MosquittoBroker _broker = null!;

    public async Task InitializeAsync() => _broker = await MosquittoBroker.StartAsync();

    public async Task DisposeAsync() => await _broker.DisposeAsync();

    [Fact]
    public async Task A_broker_restarted_on_its_port_is_reconnected_with_doubling_waits_and_the_device_announced_again()
    {
        using var rig = new MqttRig(_broker.Port, m =>
        {
            m.replicateLogs = true;
            m.reconnectDelay = 0.5f;
        });
        await rig.ConnectAsync();

        _broker.Stop();
        await rig.StepUntilLoggedAsync("CONNECTION LOST!");
        // Three attempts fail while the broker is down: the waits double.
        await rig.StepUntilAsync(() => Waits(rig).Count >= 4, "three failed reconnect attempts");
        await _broker.StartAgainAsync();
        await using var watcher = await MqttObserver.ConnectAsync(_broker.Port, "pavoro/test-device/#");
        await rig.StepUntilAsync(() => rig.Mqtt.IsConnected, "the link to come back");
        rig.AppLog.Log("back after the restart");

        // The loss announces a wait of 0.5 s, and each of the three failed attempts announces the
        // next one: 1, 2 and 4 s. Only the first four are compared, since more attempts may fail
        // before the broker is back.
        Assert.Equal([0.5, 1, 2, 4], Waits(rig).Take(4));
        Assert.Contains(rig.Texts, t => t.StartsWith($"The MQTT link is back: reconnected to 127.0.0.1:{_broker.Port} at attempt ", StringComparison.Ordinal));
        await watcher.WaitForAsync(m => m.Topic == "pavoro/test-device/deviceName");
        await watcher.WaitForAsync(m => m.Text == "back after the restart");
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Exception);
    }

    [Fact]
    public async Task A_link_closed_on_purpose_is_not_connected_again()
    {
        using var rig = new MqttRig(_broker.Port, m => m.reconnectDelay = 0.1f);
        await rig.ConnectAsync();

        rig.Mqtt.Disconnect();
        await rig.StepUntilLoggedAsync("Disconnected!");
        // 300 frames of 1/60 s are 5 s, fifty times the reconnect delay, so an attempt would have
        // been announced by now.
        rig.Runner.Step(300);

        Assert.Empty(Waits(rig));
        Assert.False(rig.Mqtt.IsConnected);
    }

    [Fact]
    public async Task A_flood_of_received_messages_is_logged_at_the_limit_with_a_summary_of_the_rest()
    {
        using var rig = new MqttRig(_broker.Port, m => m.receivedLinesPerSecond = 10);
        await rig.ConnectAsync();
        await using var phone = await MqttObserver.ConnectAsync(_broker.Port);

        for (var i = 0; i < 300; i++)
        {
            await phone.PublishAsync("pavoro/broadcast/all", $"flood {i}");
        }

        await phone.PublishAsync("pavoro/direct/test-device", "last");
        var start = rig.Runner.Scene.Time.RealTime;
        // Every message is either logged or counted in a summary once its second is over.
        await rig.StepUntilAsync(() => Logged(rig) + LeftOut(rig) == 301, "every message to be logged or summed up");
        var seconds = rig.Runner.Scene.Time.RealTime - start;

        // At least one full allowance of 10 must be logged. The upper bound rounds the time up and
        // adds one second for a window only partly inside the measured span: 1.2 s allows 10 * (2
        // + 1) = 30 lines.
        Assert.InRange(Logged(rig), 10, 10 * (Math.Ceiling(seconds) + 1));
        Assert.All(rig.Texts.Where(t => t.Contains(" received MQTT message(s) on ", StringComparison.Ordinal)), t => Assert.EndsWith(": at most 10 a second are written.", t, StringComparison.Ordinal));
        Assert.Contains(rig.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("received MQTT message(s) on pavoro/broadcast/all", StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts the lines of both topics, so 300 flood messages and the last one make up the 301
    /// waited for.
    /// </summary>
    private static int Logged(MqttRig rig) =>
        rig.Texts.Count(t => t.StartsWith("pavoro/broadcast/all: flood ", StringComparison.Ordinal) || t == "pavoro/direct/test-device: last");

    /// <summary>
    /// Adds up the number that opens each summary: the text before the first space, 280 in "280
    /// received MQTT message(s) on ...".
    /// </summary>
    private static int LeftOut(MqttRig rig) => rig.Texts
        .Where(t => t.Contains(" received MQTT message(s) on ", StringComparison.Ordinal))
        .Sum(t => int.Parse(t[..t.IndexOf(' ', StringComparison.Ordinal)], CultureInfo.InvariantCulture));

    /// <summary>
    /// Gives the announced waits in seconds in log order; lines that do not match the pattern are
    /// skipped.
    /// </summary>
    private static List<double> Waits(MqttRig rig) =>
        [.. rig.Texts.Select(t => WaitPattern().Match(t)).Where(m => m.Success).Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))];

    /// <summary>
    /// Group 1 holds the seconds. The pattern is anchored at both ends, so a line that merely
    /// quotes this text does not count.
    /// </summary>
    [GeneratedRegex(@"^The MQTT link reconnects to 127\.0\.0\.1:\d+ in ([0-9.]+) s \(attempt \d+\)\.$")]
    private static partial Regex WaitPattern();
}

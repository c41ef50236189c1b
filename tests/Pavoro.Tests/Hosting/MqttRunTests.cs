using MQTTnet.Protocol;
using Pavoro.TestHosts;
using Pavoro.Tests.Telemetry;

namespace Pavoro.Tests.Hosting;

/// <summary>A headless run of the app with --mqtt and --mqtt-logs against a real mosquitto, watched as mosquitto_sub -t 'pavoro/#' would.</summary>
[Collection(AppScenesCollection.Name)]
public sealed class MqttRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-mqtt-run").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_run_with_the_mqtt_options_announces_the_device_retained_and_publishes_its_log_lines_under_its_id()
    {
        await using var broker = await MosquittoBroker.StartAsync();
        await using var watcher = await MqttObserver.ConnectAsync(broker.Port, "pavoro/#");
        var script = Path.Combine(_dir, "script.txt");
        // Paced: the link connects in the background on the machine's clock, and lines leave on its own thread, so the
        // run lasts a little after the dump line before the link closes.
        var dump = Path.Combine(_dir, "mid-run.json");
        File.WriteAllText(script, $"until log \"Connected to broker on\" 20\ndump {dump}\nwait 2\nquit\n");

        var code = Program.Run(
            ["--headless", "--script", script, "--seed", "6", "--profile", "watched", "--backend", "http://127.0.0.1:9/api/anchors/",
             "--sim", "DataFolder=" + _dir, "--sim", "PermissionAnswer=Grant", "--mqtt", $"127.0.0.1:{broker.Port}", "--mqtt-logs"],
            display: null);

        Assert.Equal(Program.ExitOk, code);
        var name = await watcher.WaitForAsync(m => m.Topic.EndsWith("/deviceName", StringComparison.Ordinal));
        var id = name.Topic.Split('/')[1];
        Assert.Equal("Simulated phone (watched)", name.Text);
        var line = await watcher.WaitForAsync(m => m.Topic == $"pavoro/{id}/Debug/Log" && m.Text == $"Dump written to {dump}");
        Assert.Equal((MqttQualityOfServiceLevel.ExactlyOnce, false), (line.Qos, line.Retain));

        // A developer who starts watching later still sees which device it was.
        await using var late = await MqttObserver.ConnectAsync(broker.Port, "pavoro/#");
        await late.SyncAsync();
        var announcement = late.Messages.Where(m => m.Retain).ToDictionary(m => m.Topic, m => m.Text);
        Assert.Equal("Simulated phone (watched)", announcement[$"pavoro/{id}/deviceName"]);
        Assert.True(announcement.ContainsKey($"pavoro/{id}/deviceModel"));
        Assert.StartsWith("Android", announcement[$"pavoro/{id}/os"], StringComparison.Ordinal);
        Assert.DoesNotContain(late.Messages, m => m.Topic.Contains("/Debug/", StringComparison.Ordinal));
    }
}

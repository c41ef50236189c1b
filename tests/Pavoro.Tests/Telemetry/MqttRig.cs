using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.Telemetry;
using Pavoro.Tests.Support;
using Pavoro.TestSupport;

namespace Pavoro.Tests.Telemetry;

/// <summary>A headless scene with the app's MQTT link pointed at a loopback port, its log kept in memory.</summary>
public sealed class MqttRig : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public MqttRig(int port, Action<PavoroMqtt>? configure = null, IDeviceIdentity? device = null)
    {
        Log = new CapturingLogHandler();
        var platform = device is null ? TestScene.Platform() : new PlatformServices(device, new HeadlessApplication(Path.Combine(AppContext.BaseDirectory, "app-data")));
        Runner = TestScene.Runner(new Logger(Log), FrameTime, platform);
        Port = port;
        Mqtt = Runner.Scene.CreateNode("Mqtt").AddComponent<PavoroMqtt>(m =>
        {
            m.brokerAddress = "127.0.0.1";
            m.brokerPort = port;
            m.ClientIdSource = new Random(7);
            configure?.Invoke(m);
        });
    }

    public int Port { get; }

    public SceneRunner Runner { get; }

    public CapturingLogHandler Log { get; }

    public PavoroMqtt Mqtt { get; }

    public Logger AppLog => Runner.Scene.Log;

    public string DeviceId => Mqtt.DeviceId;

    public IReadOnlyList<string> Texts => [.. Log.Texts];

    /// <summary>Connects and steps frames until the broker has accepted.</summary>
    public async Task ConnectAsync()
    {
        Mqtt.Connect();
        await StepUntilAsync(() => Mqtt.IsConnected, "the link to connect");
    }

    /// <summary>Steps frames of <see cref="FrameTime"/> until the condition holds, letting the network work in between.</summary>
    public async Task StepUntilAsync(Func<bool> condition, string what)
    {
        if (!await Runner.StepUntilAsync(condition, FrameTime, maxFrames: 10_000))
        {
            throw new TimeoutException($"Gave up waiting for {what}. Log:\n{string.Join("\n", Texts)}");
        }
    }

    public Task StepUntilLoggedAsync(string text) => StepUntilAsync(() => Log.Texts.Contains(text), $"the line \"{text}\"");

    public void Dispose() => Runner.Scene.Unload();
}

using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Telemetry;
using Pavoro.TestHosts;
using Pavoro.TestSupport;

namespace Pavoro.Benchmarks.Telemetry;

/// <summary>A headless scene whose MQTT link is connected to a throwaway mosquitto, logging to nothing but the link.</summary>
internal sealed class ConnectedLink : IAsyncDisposable
{
    private ConnectedLink(MosquittoBroker broker, SceneRunner runner, PavoroMqtt mqtt)
    {
        Broker = broker;
        Runner = runner;
        Mqtt = mqtt;
    }

    public MosquittoBroker Broker { get; }

    public SceneRunner Runner { get; }

    public PavoroMqtt Mqtt { get; }

    public Logger Log => Runner.Scene.Log;

    public static async Task<ConnectedLink> StartAsync(bool replicate, int queueCapacity)
    {
        var broker = await MosquittoBroker.StartAsync();
        // No local output: what is measured is the log call and the link's share of it.
        var runner = TestScene.Runner(new Logger());
        var mqtt = runner.Scene.CreateNode("Mqtt").AddComponent<PavoroMqtt>(m =>
        {
            m.brokerAddress = "127.0.0.1";
            m.brokerPort = broker.Port;
            m.connectionDelay = 0;
            m.replicateLogs = replicate;
            m.logQueueCapacity = queueCapacity;
        });
        mqtt.Connect();
        for (var i = 0; i < 20_000 && !mqtt.IsConnected; i++)
        {
            runner.Step();
            await Task.Delay(1);
        }

        if (!mqtt.IsConnected)
        {
            throw new InvalidOperationException("The link did not connect to the benchmark's broker.");
        }

        return new ConnectedLink(broker, runner, mqtt);
    }

    public async ValueTask DisposeAsync()
    {
        Runner.Scene.Unload();
        await Broker.DisposeAsync();
    }
}

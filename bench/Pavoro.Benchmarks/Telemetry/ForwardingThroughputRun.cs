using System.Diagnostics;
using System.Globalization;

namespace Pavoro.Benchmarks.Telemetry;

/// <summary>
/// Log lines per second that reach a local mosquitto (each acknowledged with QoS 2) with replication on:
/// dotnet run -c Release --project bench/Pavoro.Benchmarks -- mqtt-forward [--lines 20000] [--rounds 3].
/// The queue is made large enough to hold every line, so none is dropped and the figure is the sender's pace.
/// </summary>
internal static class ForwardingThroughputRun
{
    public const string Command = "mqtt-forward";

    public static async Task RunAsync(string[] args)
    {
        var lines = int.Parse(Option(args, "--lines", "20000"), CultureInfo.InvariantCulture);
        var rounds = int.Parse(Option(args, "--rounds", "3"), CultureInfo.InvariantCulture);
        var texts = Enumerable.Range(0, lines).Select(i => string.Create(CultureInfo.InvariantCulture, $"Anchor {i:x4} resolved at 12.40 m")).ToArray();
        await using var link = await ConnectedLink.StartAsync(replicate: true, queueCapacity: lines + 16);
        link.Runner.Step();
        Console.WriteLine($"{lines:N0} log lines per round to mosquitto on 127.0.0.1:{link.Broker.Port}, QoS 2");
        Console.WriteLine("round   lines/s   main thread us/line   dropped  failed");
        for (var round = 1; round <= rounds; round++)
        {
            var published = link.Mqtt.Counters.Published;
            var clock = Stopwatch.StartNew();
            foreach (var text in texts)
            {
                link.Log.Log(text);
            }

            var logging = clock.Elapsed;
            while (link.Mqtt.Counters.Published + link.Mqtt.Counters.Failed - published < lines)
            {
                await Task.Delay(1);
            }

            var total = clock.Elapsed;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{round,5}   {lines / total.TotalSeconds,7:0}   {logging.TotalMicroseconds / lines,19:0.000}   {link.Mqtt.Counters.Dropped,7}  {link.Mqtt.Counters.Failed,6}"));
        }
    }

    private static string Option(string[] args, string name, string fallback)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : fallback;
    }
}

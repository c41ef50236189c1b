using System.Diagnostics.Tracing;
using System.Globalization;

namespace Pavoro.Benchmarks.Hosting;

/// <summary>
/// Bytes allocated per main-scene frame after warm-up (<see cref="BusyMainScene"/>), counted on the frame's thread,
/// with the types the runtime's allocation samples name (one sample about every 100 kB). Argument: frames.
/// </summary>
internal static class MainFrameAllocationRun
{
    public const string Command = "main-frame-allocation";

    public static void Run(string[] args)
    {
        using var scene = new BusyMainScene();
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20_000;
        for (var i = 0; i < 500; i++)
        {
            scene.Frame();
        }

        using var samples = new AllocationSamples();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            scene.Frame();
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{bytes} B over {frames} frames: {(double)bytes / frames:0.00} B per frame."));
        foreach (var (type, count) in samples.Types.OrderByDescending(t => t.Value))
        {
            Console.WriteLine($"  sampled {count} × {type}");
        }
    }

    private sealed class AllocationSamples : EventListener
    {
        public Dictionary<string, int> Types { get; } = [];

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // The GC keyword, verbose: AllocationTick events.
                EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs eventData)
        {
            if (eventData.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) == true
                && eventData.PayloadNames?.IndexOf("TypeName") is >= 0 and var at
                && eventData.Payload?[at] is string type)
            {
                lock (Types)
                {
                    Types[type] = Types.GetValueOrDefault(type) + 1;
                }
            }
        }
    }
}

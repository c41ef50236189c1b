using System.Diagnostics;
using System.Globalization;

namespace Pavoro.Benchmarks.Anchors;

/// <summary>
/// Recreation of a resolved place of 100 stored objects (<see cref="DiscoveryFrameBenchmarks.RecreateFrame"/>) many
/// times in one process, each on a fresh scene: the first run, the early runs (before the runtime has optimised the
/// code, as in a short benchmark job or the first places a phone finds), all runs, and the bytes allocated per
/// recreation. Argument: recreations (default 500).
/// </summary>
internal static class RecreateLoopRun
{
    public const string Command = "recreate-loop";

    private const int Early = 8;

    public static void Run(string[] args)
    {
        var runs = Math.Max(2, args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500);
        var bench = new DiscoveryFrameBenchmarks { Places = 1000, StoredObjects = 100 };
        var times = new double[runs];
        long bytes = 0;
        for (var i = 0; i < runs; i++)
        {
            bench.PlaceResolving();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            bench.RecreateFrame();
            times[i] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var early = times[1..Math.Min(runs, Early + 1)];
        Array.Sort(early);
        var first = times[0];
        Array.Sort(times);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{runs} recreations: first {first:0.000} ms, runs 2-{early.Length + 1} median {early[early.Length / 2]:0.000} ms, "
            + $"all: median {times[runs / 2]:0.000} ms, p90 {times[runs * 9 / 10]:0.000} ms, max {times[^1]:0.000} ms; {bytes / runs} B each."));
    }
}

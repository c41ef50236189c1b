using BenchmarkDotNet.Running;
using Pavoro.Benchmarks.Server;

namespace Pavoro.Benchmarks;

internal static class Program
{
    /// <summary>The runnable benchmarks by their first argument; anything else goes to BenchmarkDotNet.</summary>
    private static readonly Dictionary<string, Func<string[], Task>> Commands = new(StringComparer.Ordinal)
    {
        [Desktop.WindowFrameBenchmark.Command] = Sync(Desktop.WindowFrameBenchmark.Run),
        [Desktop.CityFrameRun.Command] = Sync(Desktop.CityFrameRun.Run),
        [Desktop.StartupTimeRun.Command] = Sync(Desktop.StartupTimeRun.Run),
        [Hosting.MainFrameAllocationRun.Command] = Sync(Hosting.MainFrameAllocationRun.Run),
        [Hosting.MainWindowFrameRun.Command] = Sync(Hosting.MainWindowFrameRun.Run),
        [Anchors.RecreateLoopRun.Command] = Sync(Anchors.RecreateLoopRun.Run),
        [PostgisNearRun.Command] = PostgisNearRun.RunAsync,
        [NearTagRun.Command] = NearTagRun.RunAsync,
        ["server-load"] = NearLoadRun.RunAsync,
        [Telemetry.ForwardingThroughputRun.Command] = Telemetry.ForwardingThroughputRun.RunAsync,
    };

    private static async Task Main(string[] args)
    {
        if (args is [var command, .. var rest] && Commands.TryGetValue(command, out var run))
        {
            await run(rest);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static Func<string[], Task> Sync(Action<string[]> run) => args =>
    {
        run(args);
        return Task.CompletedTask;
    };
}

using BenchmarkDotNet.Running;
using Pavoro.Benchmarks.Server;

namespace Pavoro.Benchmarks;

internal static class Program
{
    private static async Task Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Desktop.WindowFrameBenchmark.Command)
        {
            Desktop.WindowFrameBenchmark.Run(args[1..]);
            return;
        }

        if (args is [Desktop.CityFrameRun.Command, .. var city])
        {
            Desktop.CityFrameRun.Run(city);
            return;
        }

        if (args is [Desktop.StartupTimeRun.Command, .. var startup])
        {
            Desktop.StartupTimeRun.Run(startup);
            return;
        }

        if (args is [Hosting.MainFrameAllocationRun.Command, .. var allocation])
        {
            Hosting.MainFrameAllocationRun.Run(allocation);
            return;
        }

        if (args is [Hosting.MainWindowFrameRun.Command, .. var main])
        {
            Hosting.MainWindowFrameRun.Run(main);
            return;
        }

        if (args is [Anchors.RecreateLoopRun.Command, .. var recreate])
        {
            Anchors.RecreateLoopRun.Run(recreate);
            return;
        }

        if (args is [PostgisNearRun.Command, .. var postgis])
        {
            await PostgisNearRun.RunAsync(postgis);
            return;
        }

        if (args is [NearTagRun.Command, .. var tagged])
        {
            await NearTagRun.RunAsync(tagged);
            return;
        }

        if (args is ["server-load", .. var rest])
        {
            await NearLoadRun.RunAsync(rest);
            return;
        }

        if (args is [Telemetry.ForwardingThroughputRun.Command, .. var forward])
        {
            await Telemetry.ForwardingThroughputRun.RunAsync(forward);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

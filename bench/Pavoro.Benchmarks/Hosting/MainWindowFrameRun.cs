using System.Globalization;
using Pavoro.Benchmarks.Desktop;

namespace Pavoro.Benchmarks.Hosting;

/// <summary>
/// Window frame time of the app's real main scene with 1,000 placed objects and 50 places being resolved
/// (<see cref="BusyMainScene"/>): a measured run that needs a display (xvfb-run for the software renderer).
/// Argument: frames.
/// </summary>
internal static class MainWindowFrameRun
{
    public const string Command = "main-window-frame";

    public static void Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        using var scene = new BusyMainScene();
        WindowFrameBenchmark.Measure(scene.Session, scene.Loop, frames, $"the main scene, {BusyMainScene.PlacedObjects} placed objects and {BusyMainScene.ResolvingPlaces} places being resolved");
    }
}

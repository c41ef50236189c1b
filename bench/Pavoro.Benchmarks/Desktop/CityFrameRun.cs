using System.Globalization;
using Pavoro.Hosting;

namespace Pavoro.Benchmarks.Desktop;

/// <summary>
/// Window frame time of a city-sized view: <see cref="Places"/> places of <see cref="ObjectsPerPlace"/> mixed objects
/// each on the ground in view, from 6 m out to some 70 m, and a beacon on every place, against its floor. Needs a
/// display (xvfb-run for the software renderer). Argument: frames.
/// </summary>
internal static class CityFrameRun
{
    public const string Command = "city-frame";
    public const int Places = 100;
    public const int ObjectsPerPlace = 50;

    public static void Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        WindowFrameBenchmark.RunScene(frames, $"{Places} places of {ObjectsPerPlace} objects and {Places} beacons", Populate);
    }

    private static void Populate(AppSession session)
    {
        var meshes = WindowFrameBenchmark.ObjectMeshes(cubesOnly: false);
        var colours = WindowFrameBenchmark.Colours();
        var root = session.Scene.CreateNode("City");
        var eye = session.DevicePose.Position;
        var (tanX, _) = WindowFrameBenchmark.ViewSlopes(session);
        var centres = WindowFrameBenchmark.OnTheGroundInView(eye, tanX, Places, spacing: 3.2f, from: 6f, rows: 3.2f);
        var n = 0;
        for (var p = 0; p < Places; p++)
        {
            // Seven by seven and one on top of the middle, 0.4 m apart: a place as people fill one.
            for (var k = 0; k < ObjectsPerPlace; k++, n++)
            {
                var at = k < 49
                    ? centres[p] + new Vector3(((k % 7) - 3) * 0.4f, 0f, ((k / 7) - 3) * 0.4f)
                    : centres[p] + new Vector3(0f, 0.4f, 0f);
                WindowFrameBenchmark.AddObject(session, root, n, meshes[n % meshes.Length], colours[(n / 3) % colours.Length], at);
            }

            WindowFrameBenchmark.AddBeacon(session, root, p, centres[p] with { Y = 0f } + new Vector3(0f, 0f, 1.6f));
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Pavoro.Benchmarks.Desktop;

/// <summary>
/// Start-up to the first drawn frame of the main scene: launches the built desktop app several times, permissions
/// granted by a setting and a fresh data folder each time, and reads the time the window logs for that frame
/// (seconds since the process started). Under xvfb-run when there is no display. Arguments: runs, app dll.
/// </summary>
internal static partial class StartupTimeRun
{
    public const string Command = "startup-time";

    public static void Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        var app = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(AppContext.BaseDirectory, "Pavoro.Desktop.dll");
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var seconds = Launch(app);
            Console.WriteLine(seconds is { } s ? string.Create(CultureInfo.InvariantCulture, $"run {i + 1}: {s:0.000} s") : $"run {i + 1}: no main-scene frame logged");
            if (seconds is { } t)
            {
                times.Add(t);
            }
        }

        if (times.Count == 0)
        {
            return;
        }

        times.Sort();
        var median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[(times.Count / 2) - 1] + times[times.Count / 2]) / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Start-up to the main scene's first frame over {times.Count} runs: median {median:0.000} s, min {times[0]:0.000} s, max {times[^1]:0.000} s."));
    }

    private static double? Launch(string app)
    {
        var data = Directory.CreateTempSubdirectory("pavoro-startup-");
        try
        {
            var headless = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var start = new ProcessStartInfo(headless ? "xvfb-run" : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            var arguments = new List<string>();
            if (headless)
            {
                arguments.AddRange(["-a", "dotnet"]);
            }

            arguments.AddRange([app, "--sim", "PermissionAnswer=Grant", "--sim", $"DataFolder={data.FullName}", "--seconds", "2"]);
            arguments.ForEach(start.ArgumentList.Add);
            using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the app.");
            double? seconds = null;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null && MainFrame().Match(e.Data) is { Success: true } match)
                {
                    seconds = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
                }
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.WaitForExit();
            return seconds;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [GeneratedRegex(@"First frame of scene 'Main' drawn ([0-9.]+) s after the process started\.")]
    private static partial Regex MainFrame();
}

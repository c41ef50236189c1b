using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Pavoro.Benchmarks.Desktop;

/// <summary>
/// Start-up to the first drawn frame of the main scene against its floor, a bare raylib window's first frame
/// (Pavoro.BareWindow): launches the desktop app, permissions granted by a setting and a fresh data folder each time,
/// and the bare window in turns, and reads the time each logs for that frame (seconds since its process started).
/// Both are published first, as a user runs the app (each with its own runtime, compiled ahead with it; the same for
/// both) and started through its own launcher, and each is started once before the runs, so that the app has its
/// start-up profile. Under xvfb-run when there is no display. Arguments: runs, then
/// an app dll and a bare window dll to launch instead.
/// </summary>
internal static partial class StartupTimeRun
{
    public const string Command = "startup-time";

    public static void Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        if (args.Length == 2)
        {
            Console.WriteLine("Give both an app dll and a bare window dll, or neither to publish both.");
            return;
        }

        var published = args.Length > 2 ? null : Directory.CreateTempSubdirectory("pavoro-startup-published-");
        try
        {
            var app = published is null ? Path.GetFullPath(args[1]) : Publish(Path.Combine("src", "Pavoro.Desktop"), Path.Combine(published.FullName, "app"), "Pavoro.Desktop.dll");
            var bare = published is null ? Path.GetFullPath(args[2]) : Publish(Path.Combine("bench", "Pavoro.BareWindow"), Path.Combine(published.FullName, "bare"), "Pavoro.BareWindow.dll");
            if (app is null || bare is null)
            {
                return;
            }

            // The app's first start writes the profile that later starts compile ahead with; neither is counted.
            LaunchApp(app);
            Launch(bare, [], BareFrame());
            Measure(runs, app, bare);
        }
        finally
        {
            published?.Delete(recursive: true);
        }
    }

    private static void Measure(int runs, string app, string bare)
    {
        var (appTimes, bareTimes) = (new List<double>(), new List<double>());
        for (var i = 0; i < runs; i++)
        {
            // In turns, the first of each pair alternating, so that both meet the same machine.
            for (var k = 0; k < 2; k++)
            {
                var appTurn = (k == 0) == (i % 2 == 0);
                var seconds = appTurn ? LaunchApp(app) : Launch(bare, [], BareFrame());
                Console.WriteLine(seconds is { } s
                    ? string.Create(CultureInfo.InvariantCulture, $"run {i + 1}, {(appTurn ? "app" : "bare window")}: {s:0.000} s")
                    : $"run {i + 1}, {(appTurn ? "app" : "bare window")}: no first frame logged");
                if (seconds is { } t)
                {
                    (appTurn ? appTimes : bareTimes).Add(t);
                }
            }
        }

        if (appTimes.Count == 0 || bareTimes.Count == 0)
        {
            return;
        }

        var appMedian = Report("the app to the main scene's first frame", appTimes);
        var bareMedian = Report("a bare window to its first frame", bareTimes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"app / bare window: median {appMedian / bareMedian:0.00}x"));
    }

    /// <summary>Publishes the project as the README says a user does; the path of its dll, or null (said) when that failed.</summary>
    private static string? Publish(string project, string output, string dll)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Pavoro.slnx")))
        {
            root = root.Parent;
        }

        if (root is null)
        {
            Console.WriteLine("The repository was not found above the benchmark; give the app and bare window dlls.");
            return null;
        }

        Console.WriteLine($"Publishing {project} ...");
        var start = new ProcessStartInfo("dotnet", ["publish", Path.Combine(root.FullName, project), "-c", "Release", "-o", output, "-v", "quiet", "-nologo"])
        {
            UseShellExecute = false,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start dotnet publish.");
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.WriteLine($"Publishing {project} failed (exit code {process.ExitCode}).");
            return null;
        }

        return Path.Combine(output, dll);
    }

    private static double Report(string what, List<double> times)
    {
        times.Sort();
        var median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[(times.Count / 2) - 1] + times[times.Count / 2]) / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Start-up of {what} over {times.Count} runs: median {median:0.000} s, min {times[0]:0.000} s, max {times[^1]:0.000} s."));
        return median;
    }

    private static double? LaunchApp(string app)
    {
        var data = Directory.CreateTempSubdirectory("pavoro-startup-");
        try
        {
            return Launch(app, ["--sim", "PermissionAnswer=Grant", "--sim", $"DataFolder={data.FullName}", "--seconds", "2"], MainFrame());
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static double? Launch(string dll, string[] options, Regex firstFrame)
    {
        var headless = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // Through the program's own launcher when it has one, as the README starts a published copy.
        var launcher = Path.ChangeExtension(dll, null);
        string[] program = File.Exists(launcher) ? [launcher] : ["dotnet", dll];
        var start = new ProcessStartInfo(headless ? "xvfb-run" : program[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var arguments = new List<string>();
        if (headless)
        {
            arguments.AddRange(["-a", .. program]);
        }
        else
        {
            arguments.AddRange(program[1..]);
        }

        arguments.AddRange(options);
        arguments.ForEach(start.ArgumentList.Add);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {dll}.");
        double? seconds = null;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null && firstFrame.Match(e.Data) is { Success: true } match)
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

    [GeneratedRegex(@"First frame of scene 'Main' drawn ([0-9.]+) s after the process started\.")]
    private static partial Regex MainFrame();

    [GeneratedRegex(@"First frame drawn ([0-9.]+) s after the process started\.")]
    private static partial Regex BareFrame();
}

using System.Diagnostics;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>Runs the built desktop app, or this test assembly as a program, as its own process, under a virtual screen when there is no display.</summary>
internal static class AppProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <param name="dataFolder">The simulation's shared data folder for this run, so that tests leave the user's alone.</param>
    public static (int ExitCode, string Output, string Error) Run(string dataFolder, params string[] args) => Run(dataFolder, args, embeddedBackend: false);

    public static (int ExitCode, string Output, string Error) Run(string dataFolder, string[] args, bool embeddedBackend)
    {
        var info = StartInfo(Path.Combine(AppContext.BaseDirectory, "Pavoro.Desktop.dll"), args);
        info.Environment["PAVORO_Simulation__DataFolder"] = dataFolder;
        info.Environment["PAVORO_EmbeddedBackend"] = embeddedBackend ? "true" : "false";
        info.Environment["PAVORO_Simulation__PicturesFolder"] = Path.Combine(dataFolder, "Pictures");
        return Wait(info, args);
    }

    /// <summary>Runs <see cref="ProbeProgram"/> in this test assembly.</summary>
    public static (int ExitCode, string Output, string Error) RunProbe(params string[] args) =>
        Wait(StartInfo(typeof(AppProcess).Assembly.Location, args), args);

    private static ProcessStartInfo StartInfo(string assembly, string[] args)
    {
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", dotnet, assembly, .. args])
            : new ProcessStartInfo(dotnet, [assembly, .. args]);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        return info;
    }

    private static (int ExitCode, string Output, string Error) Wait(ProcessStartInfo info, string[] args)
    {
        using var process = Process.Start(info) ?? throw new InvalidOperationException("The app did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not end within {Timeout}: {string.Join(' ', args)}");
        }

        return (process.ExitCode, output.Result, error.Result);
    }
}

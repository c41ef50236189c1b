using System.Diagnostics;
using System.Text.Json;

namespace Pavoro.Tests.Hosting;

/// <summary>The app as its own headless process on the simulated phone of one profile, playing one of the example scripts.</summary>
internal static class PhoneProcess
{
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(3);

    /// <summary>Runs the app unpaced to the end of <paramref name="script"/> and returns its exit code, its output and its exit dump.</summary>
    public static (int ExitCode, string Output, JsonElement Dump) Run(string dataFolder, string backendUrl, string profile, int seed, string script, params string[] extra)
    {
        using var phone = Start(dataFolder, backendUrl, profile, seed, script, ["--unpaced", .. extra]);
        return phone.Finish(Bound);
    }

    /// <summary>Starts the app (paced unless <paramref name="extra"/> says otherwise) without waiting for it.</summary>
    public static RunningPhone Start(string dataFolder, string backendUrl, string profile, int seed, string script, params string[] extra)
    {
        var dump = Path.Combine(dataFolder, $"dump-{profile}-{seed}.json");
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(dotnet,
        [
            AppAssembly(), "--headless", "--profile", profile, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--backend", backendUrl, "--sim", "DataFolder=" + dataFolder, "--script", Path.Combine(AppContext.BaseDirectory, "examples", script), "--dump", dump, .. extra,
        ])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataFolder,
        };
        return new RunningPhone(Process.Start(info) ?? throw new InvalidOperationException("The app did not start."), profile, script, dump);
    }

    /// <summary>
    /// The app as built in its own output folder (bin/CONFIGURATION/TFM, as this test's): the copy beside the tests
    /// lacks what the shared web framework gives the test process.
    /// </summary>
    internal static string AppAssembly()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Pavoro.slnx")))
        {
            root = root.Parent;
        }

        var app = Path.Combine(root?.FullName ?? throw new InvalidOperationException("The tests do not run inside the repository."), "src", "Pavoro", "bin", configuration, framework, "Pavoro.dll");
        Assert.True(File.Exists(app), "the app is not built at " + app);
        return app;
    }
}

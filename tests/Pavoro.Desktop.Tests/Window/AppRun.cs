using System.Diagnostics;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>
/// The built desktop app as its own process, started directly (no virtual screen unless a display is given), with
/// its output read line by line while it runs, so that a test can wait for a line and then signal the process.
/// </summary>
internal sealed class AppRun : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly Process _process;
    private readonly List<string> _output = [];
    private readonly List<string> _error = [];
    private readonly string[] _args;

    private AppRun(Process process, string[] args)
    {
        _process = process;
        _args = args;
    }

    public int Id => _process.Id;

    /// <param name="dataFolder">The simulation's shared data folder for this run, so that tests leave the user's alone.</param>
    /// <param name="display">The X display for a window; none removes DISPLAY, so the run has no display at all.</param>
    /// <param name="environment">More variables; a null value removes one.</param>
    public static AppRun Start(string dataFolder, string[] args, string? display = null, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(dotnet, [Path.Combine(AppContext.BaseDirectory, "Pavoro.Desktop.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetDirectoryName(Path.GetFullPath(dataFolder)),
        };
        info.Environment["PAVORO_Simulation__DataFolder"] = dataFolder;
        info.Environment["PAVORO_EmbeddedBackend"] = "false";
        info.Environment["PAVORO_Simulation__PicturesFolder"] = Path.Combine(dataFolder, "Pictures");
        var variables = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            variables[name] = value;
        }

        foreach (var (name, value) in variables)
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        var process = new Process { StartInfo = info };
        var run = new AppRun(process, args);
        process.OutputDataReceived += (_, e) => run.Add(run._output, e.Data);
        process.ErrorDataReceived += (_, e) => run.Add(run._error, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Runs to its end and returns how it ended.</summary>
    public static (int ExitCode, string[] Output, string[] Error) Run(string dataFolder, string[] args, string? display = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var run = Start(dataFolder, args, display, environment);
        return run.WaitForExit();
    }

    /// <summary>Waits until <paramref name="count"/> lines of standard output contain <paramref name="text"/>; false when the run ended or the time ran out first.</summary>
    public bool WaitForOutput(string text, TimeSpan within, int count = 1)
    {
        var deadline = DateTime.UtcNow + within;
        lock (_output)
        {
            while (_output.Count(l => l.Contains(text, StringComparison.Ordinal)) < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _process.HasExited)
                {
                    return false;
                }

                Monitor.Wait(_output, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }

            return true;
        }
    }

    /// <summary>What the run wrote so far, for assertion messages.</summary>
    public string Report()
    {
        lock (_output)
        {
            lock (_error)
            {
                var ended = _process.HasExited ? $"ended with {_process.ExitCode}" : "running";
                return $"{ended}\n--- output:\n{string.Join('\n', _output)}\n--- error:\n{string.Join('\n', _error)}";
            }
        }
    }

    /// <summary>Sends SIGTERM, as kill, timeout or a service manager do.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    public (int ExitCode, string[] Output, string[] Error) WaitForExit()
    {
        if (!_process.WaitForExit(Timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not end within {Timeout}: {string.Join(' ', _args)}");
        }

        // The parameterless wait also waits for the output to be read to its end.
        _process.WaitForExit();
        lock (_output)
        {
            lock (_error)
            {
                return (_process.ExitCode, [.. _output], [.. _error]);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private void Add(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
            Monitor.PulseAll(lines);
        }
    }
}

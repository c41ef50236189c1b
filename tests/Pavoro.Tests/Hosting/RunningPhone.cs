using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Pavoro.Tests.Hosting;

/// <summary>A phone process under way: its output as it comes, a wait for a line of it, and its end.</summary>
internal sealed class RunningPhone : IDisposable
{
    private readonly Process _process;
    private readonly string _profile;
    private readonly string _script;
    private readonly string _dump;
    private readonly StringBuilder _output = new();
    private readonly List<(string Text, TaskCompletionSource Seen)> _watches = [];

    public RunningPhone(Process process, string profile, string script, string dump)
    {
        _process = process;
        _profile = profile;
        _script = script;
        _dump = dump;
        _process.OutputDataReceived += (_, e) => Take(e.Data);
        _process.ErrorDataReceived += (_, e) => Take(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Waits until a line of output contains <paramref name="text"/>; false when the time ran out or the process ended first.</summary>
    public async Task<bool> SaysAsync(string text, TimeSpan within)
    {
        TaskCompletionSource seen;
        lock (_output)
        {
            if (_output.ToString().Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _watches.Add((text, seen));
        }

        var ended = _process.WaitForExitAsync();
        var first = await Task.WhenAny(seen.Task, ended, Task.Delay(within));
        return first == seen.Task || Output.Contains(text, StringComparison.Ordinal);
    }

    /// <summary>Waits for the end and returns the exit code, the output and the exit dump.</summary>
    public (int ExitCode, string Output, JsonElement Dump) Finish(TimeSpan within)
    {
        if (!_process.WaitForExit(within))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Phone {_profile} did not finish {_script} within {within}.\n{Output}");
        }

        // Flushes the output readers.
        _process.WaitForExit();
        var text = Output;
        Assert.True(File.Exists(_dump), $"phone {_profile} wrote no dump:\n{text}");
        return (_process.ExitCode, text, JsonDocument.Parse(File.ReadAllText(_dump)).RootElement.Clone());
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }

    private void Take(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
            foreach (var (text, seen) in _watches)
            {
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    seen.TrySetResult();
                }
            }
        }
    }
}

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pavoro.TestHosts;

/// <summary>
/// A throwaway mosquitto broker on a free loopback port, with its configuration and files in a temporary folder.
/// It can be paused (the process stopped, its sockets left open) and stopped mid-test.
/// </summary>
public sealed class MosquittoBroker : IAsyncDisposable
{
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(15);

    private readonly string _root;
    private Process? _process;

    private MosquittoBroker(string root, int port)
    {
        _root = root;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The folder of the broker's files; tests may put password files or certificates there.</summary>
    public string Folder => _root;

    public bool IsRunning => _process is { HasExited: false };

    /// <summary>The broker's log so far (errors, warnings, notices such as each client's connect line), then what it wrote to its console.</summary>
    public string Output => ReadShared(LogPath) + ReadShared(OutputPath);

    private string LogPath => Path.Combine(_root, "mosquitto.log");

    private string OutputPath => Path.Combine(_root, "mosquitto.out");

    /// <summary>
    /// Starts a broker for anonymous clients on 127.0.0.1. <paramref name="prepare"/> may write files into the broker's
    /// folder (given) and returns configuration lines that replace the anonymous listener, e.g. a TLS listener or a
    /// password file; "{port}" in them stands for the broker's port.
    /// </summary>
    public static async Task<MosquittoBroker> StartAsync(Func<string, IEnumerable<string>>? prepare = null)
    {
        var binary = FindBinary() ?? throw new InvalidOperationException(
            "mosquitto was not found on PATH or in /usr/sbin; install the mosquitto package (./test.sh does).");
        var broker = new MosquittoBroker(Directory.CreateTempSubdirectory("pavoro-mqtt-").FullName, FreePort());
        try
        {
            var listener = prepare?.Invoke(broker._root).ToList()
                ?? [$"listener {{port}} 127.0.0.1", "allow_anonymous true"];
            var config = new StringBuilder();
            if (Environment.IsPrivilegedProcess)
            {
                // Under root mosquitto would switch to its own user, which cannot read this folder.
                config.AppendLine("user root");
            }

            foreach (var line in listener)
            {
                config.AppendLine(line.Replace("{port}", broker.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
            }

            config.AppendLine("persistence false");
            // Subscribers in tests may lag behind a burst; the broker must not drop what it owes them.
            config.AppendLine("max_queued_messages 0");
            config.AppendLine($"log_dest file {broker.LogPath}");
            config.AppendLine("log_type error");
            config.AppendLine("log_type warning");
            config.AppendLine("log_type notice");
            var configPath = Path.Combine(broker._root, "mosquitto.conf");
            await File.WriteAllTextAsync(configPath, config.ToString());
            broker.Launch(binary, configPath);
            await broker.WaitUntilListeningAsync();
            return broker;
        }
        catch
        {
            await broker.DisposeAsync();
            throw;
        }
    }

    /// <summary>Freezes the broker: its sockets stay open but nothing is read or answered until <see cref="Resume"/>.</summary>
    public void Pause() => Signal("-STOP");

    public void Resume() => Signal("-CONT");

    /// <summary>Ends the broker at once; its clients see their links close.</summary>
    public void Stop()
    {
        if (_process is null)
        {
            return;
        }

        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>Starts the stopped broker again on the same port with the same configuration, as after a restart.</summary>
    public async Task StartAgainAsync()
    {
        Stop();
        _process?.Dispose();
        var binary = FindBinary() ?? throw new InvalidOperationException("mosquitto was not found.");
        Launch(binary, Path.Combine(_root, "mosquitto.conf"));
        await WaitUntilListeningAsync();
    }

    public ValueTask DisposeAsync()
    {
        Stop();
        _process?.Dispose();
        _process = null;
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }

        return ValueTask.CompletedTask;
    }

    private void Launch(string binary, string configPath)
    {
        // Through a shell so that the output lands in a file without anyone having to drain pipes.
        var start = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            WorkingDirectory = _root,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("exec \"$0\" -c \"$1\" >\"$2\" 2>&1");
        start.ArgumentList.Add(binary);
        start.ArgumentList.Add(configPath);
        start.ArgumentList.Add(OutputPath);
        _process = Process.Start(start) ?? throw new InvalidOperationException("Could not start mosquitto.");
    }

    private async Task WaitUntilListeningAsync()
    {
        using var bound = new CancellationTokenSource(StartBound);
        while (true)
        {
            if (_process is null || _process.HasExited)
            {
                throw new InvalidOperationException($"mosquitto ended at start:\n{Output}");
            }

            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, Port, bound.Token);
                return;
            }
            catch (SocketException)
            {
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"mosquitto did not listen on port {Port} within {StartBound.TotalSeconds} s:\n{Output}");
            }

            await Task.Delay(20, bound.Token).ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }

    private void Signal(string signal)
    {
        if (_process is not { HasExited: false } process)
        {
            throw new InvalidOperationException("The broker is not running.");
        }

        using var kill = Process.Start("kill", [signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            ?? throw new InvalidOperationException("Could not run kill.");
        kill.WaitForExit();
        if (kill.ExitCode != 0)
        {
            throw new InvalidOperationException($"kill {signal} failed with exit code {kill.ExitCode}.");
        }
    }

    private static string? FindBinary()
    {
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return onPath.Append("/usr/sbin").Append("/usr/local/sbin").Select(d => Path.Combine(d, "mosquitto")).FirstOrDefault(File.Exists);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Adds a user to a mosquitto password file in the broker's folder (made when missing), with the machine's mosquitto_passwd.</summary>
    public static void AddUser(string passwordFile, string user, string password)
    {
        var start = new ProcessStartInfo("mosquitto_passwd") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (!File.Exists(passwordFile))
        {
            start.ArgumentList.Add("-c");
        }

        foreach (var argument in (string[])["-b", passwordFile, user, password])
        {
            start.ArgumentList.Add(argument);
        }

        using var tool = Process.Start(start) ?? throw new InvalidOperationException("Could not start mosquitto_passwd.");
        var error = tool.StandardError.ReadToEnd();
        tool.WaitForExit();
        if (tool.ExitCode != 0)
        {
            throw new InvalidOperationException($"mosquitto_passwd failed with exit code {tool.ExitCode}: {error}");
        }
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path))
        {
            return string.Empty;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

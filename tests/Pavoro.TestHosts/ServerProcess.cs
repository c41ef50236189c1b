using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pavoro.TestHosts;

/// <summary>
/// The backend server run as its own process (Pavoro.Server.dll beside the caller) on a free loopback port, as it is
/// deployed: it can be killed outright and started again on the same store. Its output is kept for diagnostics.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private ServerProcess(Process process, Uri root)
    {
        _process = process;
        Root = root;
    }

    public Uri Root { get; }

    public Uri AnchorsUrl => new(Root, "api/anchors/");

    public int Id => _process.Id;

    /// <summary>What the server wrote to its standard output and error so far.</summary>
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

    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>
    /// Starts the server with these settings ("--Name=value", as on its command line) and waits until it answers its
    /// health check. <paramref name="workingFolder"/> is the folder it is started from; by default the caller's.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> settings, string? workingFolder = null, int? port = null)
    {
        var root = new Uri($"http://127.0.0.1:{port ?? FreePort()}/");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingFolder ?? Environment.CurrentDirectory,
        };
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Pavoro.Server.dll"), "--urls", root.ToString().TrimEnd('/') }.Concat(settings))
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the server.");
        var server = new ServerProcess(process, root);
        process.OutputDataReceived += (_, e) => server.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => server.Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        for (var attempt = 0; attempt < 300; attempt++)
        {
            if (process.HasExited)
            {
                await process.WaitForExitAsync();
                var output = server.Output;
                await server.DisposeAsync();
                throw new InvalidOperationException($"The server stopped with exit code {process.ExitCode}:\n{output}");
            }

            try
            {
                if ((await http.GetAsync(new Uri(root, "health"))).IsSuccessStatusCode)
                {
                    return server;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet.
            }

            await Task.Delay(100);
        }

        await server.DisposeAsync();
        throw new InvalidOperationException("The server did not answer within 30 s:\n" + server.Output);
    }

    /// <summary>Ends the process at once (SIGKILL on Unix): no shutdown, no flushing, as a crash would.</summary>
    public async Task KillAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        await _process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }
    }
}

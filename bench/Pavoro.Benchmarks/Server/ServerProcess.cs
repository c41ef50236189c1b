using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Pavoro.Server.Settings;

namespace Pavoro.Benchmarks.Server;

/// <summary>The server executable started as a child process on a free loopback port, stopped by its process id.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri root)
    {
        _process = process;
        AnchorsUrl = new Uri(root, "api/anchors/");
    }

    public Uri AnchorsUrl { get; }

    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public static async Task<ServerProcess> StartAsync(ServerSettings settings)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var root = new Uri($"http://127.0.0.1:{port}/");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Pavoro.Server.dll"), "--urls", root.ToString().TrimEnd('/'),
            $"--Store={settings.Store}", $"--Sqlite:Path={settings.Sqlite.Path}", $"--Postgres:ConnectionString={settings.Postgres.ConnectionString}",
            $"--Postgres:PlaceCacheBytes={settings.Postgres.PlaceCacheBytes}",
            $"--Places:LifetimeDays={settings.Places.LifetimeDays}", $"--Near:MaxReplyBytes={settings.Near.MaxReplyBytes}",
            "--Logging:LogLevel:Default=Warning",
        })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the server.");
        process.OutputDataReceived += (_, e) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { Console.Error.WriteLine(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, root);
        using var http = new HttpClient();
        for (var attempt = 0; attempt < 300; attempt++)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"The server stopped with exit code {process.ExitCode}.");
            }

            try
            {
                if ((await http.GetAsync(new Uri(root, "health"))).IsSuccessStatusCode)
                {
                    return server;
                }
            }
            catch (HttpRequestException)
            {
            }

            await Task.Delay(100);
        }

        await server.DisposeAsync();
        throw new InvalidOperationException("The server did not answer within 30 s.");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Pavoro.Contracts;

namespace Pavoro.Server.Tests.Crash;

/// <summary>
/// The built server run as an operating-system process of its own on a free loopback port, so that it can be
/// killed outright; its console output goes to a file in its own temporary folder, which is also its working folder.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartBound = TimeSpan.FromSeconds(30);

    private readonly string _folder;
    private readonly Process _process;

    private ServerProcess(string folder, Process process, Uri root)
    {
        _folder = folder;
        _process = process;
        Root = root;
        AnchorsUrl = new Uri(root, "api/anchors/");
    }

    public Uri Root { get; }

    public Uri AnchorsUrl { get; }

    public bool IsRunning => !_process.HasExited;

    /// <summary>The temporary folder the server was started in, its working folder; it goes with the server.</summary>
    public string Folder => _folder;

    /// <summary>What the server wrote to its console so far.</summary>
    public string Output => ReadShared(OutputPath(_folder));

    /// <summary>
    /// Starts the server with these command-line settings and returns once it answers /health, which it does only
    /// after its store is open.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(params string[] settings)
    {
        // The port is free when picked but may be taken before the server binds it; another one is tried then.
        for (var attempt = 1; ; attempt++)
        {
            var folder = Directory.CreateTempSubdirectory("pavoro-server-").FullName;
            var root = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePort()}/"));
            var process = Launch(folder, root, settings);
            var server = new ServerProcess(folder, process, root);
            try
            {
                await server.WaitUntilHealthyAsync();
                return server;
            }
            catch (InvalidOperationException) when (attempt < 3 && server.Output.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
            {
                await server.DisposeAsync();
            }
            catch
            {
                await server.DisposeAsync();
                throw;
            }
        }
    }

    /// <summary>Starts the server without waiting for it to answer, so that it can be killed while its store is being opened.</summary>
    public static ServerProcess Launch(params string[] settings)
    {
        var folder = Directory.CreateTempSubdirectory("pavoro-server-").FullName;
        var root = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{FreePort()}/"));
        return new ServerProcess(folder, Launch(folder, root, settings), root);
    }

    /// <summary>Ends the process at once with SIGKILL, as a crash would: no request is finished, nothing is flushed.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        _process.WaitForExit();
    }

    /// <summary>The exit code once the process has ended by itself, within the bound.</summary>
    public async Task<int> ExitCodeAsync(TimeSpan bound)
    {
        using var timeout = new CancellationTokenSource(bound);
        await _process.WaitForExitAsync(timeout.Token);
        return _process.ExitCode;
    }

    /// <summary>
    /// Memory of the process's own (heap, stacks, buffers) resident now (RssAnon), in bytes: without the pages of files it maps,
    /// which count once for every mapping of the same file.
    /// </summary>
    public long OwnResidentBytes
    {
        get
        {
            var line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith("RssAnon:", StringComparison.Ordinal));
            return long.Parse(line["RssAnon:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
    }

    /// <summary>Every place near the point, read through this server's near query.</summary>
    public async Task<Anchor[]> NearAsync(double latitude, double longitude)
    {
        using var http = new HttpClient { BaseAddress = AnchorsUrl };
        var response = await http.GetAsync(Support.ServerUnderTest.NearPath(latitude, longitude));
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"The near query answered {(int)response.StatusCode}: {text}");
        return JsonSerializer.Deserialize(text, BackendJsonContext.Default.AnchorArray)
            ?? throw new InvalidOperationException("The near query answered null.");
    }

    public ValueTask DisposeAsync()
    {
        try
        {
            Kill();
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }

        return ValueTask.CompletedTask;
    }

    private static Process Launch(string folder, Uri root, string[] settings)
    {
        // Through a shell that replaces itself with the server, so the process id is the server's and nobody has to drain pipes.
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, WorkingDirectory = folder };
        // The user's data folder is the server's default store; a test's server keeps its own in its temporary folder.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "user-data");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("out=\"$1\"; shift; exec \"$@\" >\"$out\" 2>&1");
        start.ArgumentList.Add("sh");
        start.ArgumentList.Add(OutputPath(folder));
        start.ArgumentList.Add(DotnetHost());
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pavoro.Server.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add(root.GetLeftPart(UriPartial.Authority));
        // Request logging at information level would make the console the bottleneck under load.
        start.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
        // Except the line that names the address it listens on, by which the start is told apart from another server's.
        start.ArgumentList.Add("--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information");
        foreach (var setting in settings)
        {
            start.ArgumentList.Add(setting);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("Could not start the server process.");
    }

    private async Task WaitUntilHealthyAsync()
    {
        using var http = new HttpClient { BaseAddress = Root, Timeout = TimeSpan.FromSeconds(5) };
        using var bound = new CancellationTokenSource(StartBound);
        while (true)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"The server ended at start with exit code {_process.ExitCode}:\n{Output}");
            }

            try
            {
                // Another test's server may hold the port this one failed to bind; only our own listening line counts.
                using var response = await http.GetAsync("health", bound.Token);
                if (response.StatusCode == HttpStatusCode.OK && Output.Contains("Now listening on: " + Root.GetLeftPart(UriPartial.Authority), StringComparison.Ordinal))
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (OperationCanceledException) when (bound.IsCancellationRequested)
            {
                throw new TimeoutException($"The server did not answer /health within {StartBound.TotalSeconds} s:\n{Output}");
            }

            await Task.Delay(25, bound.Token).ContinueWith(_ => { }, TaskScheduler.Default);
        }
    }

    /// <summary>The dotnet host running these tests, so that the server runs on the same runtime.</summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static string OutputPath(string folder) => Path.Combine(folder, "server.out");

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string ReadShared(string path) => File.Exists(path) ? File.ReadAllText(path) : string.Empty;
}

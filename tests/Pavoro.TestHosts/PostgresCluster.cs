using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Pavoro.TestHosts;

/// <summary>A throwaway PostgreSQL cluster in a temporary folder on a free loopback port, made with the machine's initdb and pg_ctl.</summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    private const string ServiceUser = "postgres";

    private readonly string _root;
    private readonly string _binaries;
    private readonly bool _asServiceUser;
    private readonly string[] _serverSettings;

    private PostgresCluster(string root, string binaries, bool asServiceUser, int port, string[] serverSettings)
    {
        _root = root;
        _binaries = binaries;
        _asServiceUser = asServiceUser;
        _serverSettings = serverSettings;
        Port = port;
    }

    public int Port { get; }

    private string DataFolder => Path.Combine(_root, "data");

    /// <summary>
    /// Processor time the cluster's processes have used so far (the server and the backends it runs now), from /proc;
    /// zero where there is no /proc.
    /// </summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            var pidFile = Path.Combine(DataFolder, "postmaster.pid");
            if (!File.Exists(pidFile) || !Directory.Exists("/proc") || !int.TryParse(File.ReadLines(pidFile).First(), out var server))
            {
                return TimeSpan.Zero;
            }

            long ticks = 0;
            foreach (var folder in Directory.EnumerateDirectories("/proc"))
            {
                if (int.TryParse(Path.GetFileName(folder), out var pid) && ProcessTicks(pid, server) is { } used)
                {
                    ticks += used;
                }
            }

            // Linux counts these in clock ticks of 1/100 s.
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
    }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = ServiceUser, Database = database }.ToString();

    /// <summary>Starts a cluster; <paramref name="serverSettings"/> are extra "name=value" server settings.</summary>
    public static async Task<PostgresCluster> StartAsync(params string[] serverSettings)
    {
        var binaries = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL's initdb and pg_ctl were not found on PATH or under /usr/lib/postgresql/*/bin; install the postgresql package (./test.sh does).");
        var root = Directory.CreateTempSubdirectory("pavoro-pg-").FullName;

        // PostgreSQL refuses to run as root, so under root the cluster belongs to the service user.
        var asServiceUser = Environment.IsPrivilegedProcess;
        if (asServiceUser)
        {
            await RunAsync("chown", [ServiceUser, root]);
        }

        var cluster = new PostgresCluster(root, binaries, asServiceUser, FreePort(), serverSettings);
        try
        {
            await cluster.ToolAsync("initdb", ["-D", cluster.DataFolder, "-U", ServiceUser, "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions"]);
            await cluster.RunServerAsync();
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Ends the database server as a crash would (pg_ctl -m immediate): sessions are cut, nothing is checkpointed, and
    /// the next start recovers from the write-ahead log. Commits are kept only if the cluster was started with
    /// synchronous_commit=on.
    /// </summary>
    public Task CrashAsync() => ToolAsync("pg_ctl", ["-D", DataFolder, "-m", "immediate", "-w", "stop"]);

    /// <summary>Starts the database server again on the same port and files, e.g. after <see cref="CrashAsync"/>.</summary>
    public Task RestartAsync()
    {
        // This process's pooled sessions died with the server.
        NpgsqlConnection.ClearAllPools();
        return RunServerAsync();
    }

    /// <summary>A new empty database; returns its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "t" + Guid.NewGuid().ToString("N");
        await using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = $"CREATE DATABASE {name}"; // the name is made above, never taken from input
        await command.ExecuteNonQueryAsync();
        return ConnectionString(name);
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (File.Exists(Path.Combine(DataFolder, "postmaster.pid")))
        {
            try
            {
                await ToolAsync("pg_ctl", ["-D", DataFolder, "-m", "immediate", "-w", "stop"]);
            }
            catch (InvalidOperationException)
            {
                // Already gone: nothing left to stop.
            }
        }

        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private Task RunServerAsync() =>
        ToolAsync("pg_ctl", ["-D", DataFolder, "-l", Path.Combine(_root, "server.log"), "-w", "-t", "60",
            "-o", $"-p {Port} -k {_root} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c max_connections=300" + string.Concat(_serverSettings.Select(setting => " -c " + setting)), "start"]);

    private static string? FindBinaries()
    {
        var onPath = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        var installed = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin"))
            : [];
        return onPath.Concat(installed).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    // utime + stime of the process when it is the server or one of its children.
    private static long? ProcessTicks(int pid, int server)
    {
        string stat;
        try
        {
            stat = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }

        // The command name in parentheses may hold spaces; the fields after it are plain.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var parent = int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
        return pid == server || parent == server
            ? long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture)
            : null;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private Task ToolAsync(string tool, string[] arguments)
    {
        var path = Path.Combine(_binaries, tool);
        return _asServiceUser ? RunAsync("runuser", ["-u", ServiceUser, "--", path, .. arguments]) : RunAsync(path, arguments);
    }

    private static async Task RunAsync(string file, string[] arguments)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {file}.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed with exit code {process.ExitCode}:\n{await output}\n{await error}");
        }
    }
}

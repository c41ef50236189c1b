using Pavoro.Hosting;
using Pavoro.Server.Hosting;
using Pavoro.Server.Settings;

namespace Pavoro.Desktop.Hosting;

/// <summary>
/// The backend server inside the desktop app, for a machine where none runs: started when the backend setting is
/// the default local address and no Pavoro backend answers there, with its SQLite file in the user data folder.
/// </summary>
internal sealed class EmbeddedBackend : IDisposable
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);
    private readonly RunningServer _server;

    private EmbeddedBackend(RunningServer server) => _server = server;

    public Uri Url => _server.AnchorsUrl;

    /// <summary>
    /// Starts the server when it is wanted and missing; no server otherwise, or when it could not start. It does not
    /// touch the app's log, which belongs to the main thread, so it can run in the background: the line saying what
    /// happened is for the caller to log; a failure also has a short <c>Notice</c> for the window's status band.
    /// </summary>
    public static (EmbeddedBackend? Backend, bool Failed, string? Message, string? Notice) Start(AppSettings settings, string dataFolder)
    {
        if (!settings.UsesDefaultBackend || !settings.EmbeddedBackend)
        {
            return (null, false, null, null);
        }

        var port = settings.Backend.Port;
        var health = new Uri(settings.Backend, "/health");
        switch (BackendHealth.Check(health, ProbeTimeout))
        {
            case BackendAnswer.Pavoro:
                return (null, false, $"Backend found at {settings.Backend}", null);
            case BackendAnswer.Other:
                // Its port is taken, so ours could not listen there either.
                return (null, true, $"Port {port} answers, but not as the Pavoro backend ({health}); places are not saved in this run. Stop that program, or give --backend URL.", $"port {port} taken by another program, not saving");
        }

        var database = DatabasePath(dataFolder);
        var serverSettings = new ServerSettings
        {
            Urls = $"http://localhost:{port}",
            Store = "sqlite",
            Sqlite = new SqliteSettings { Path = database },
        };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(database)!);
            using var timeout = new CancellationTokenSource(StartTimeout);
            var server = PavoroServer.StartAsync(serverSettings, timeout.Token).GetAwaiter().GetResult();
            return (new EmbeddedBackend(server), false, $"Backend started in the app at {server.AnchorsUrl} with its data in {database}", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or OperationCanceledException or Microsoft.Data.Sqlite.SqliteException)
        {
            return (null, true, $"The local backend could not be started ({e.Message}); places are not saved in this run.", "could not start, not saving");
        }
    }

    /// <summary>The SQLite file in a simulation data folder; with the default folder, the standalone server's default file.</summary>
    public static string DatabasePath(string dataFolder) => Path.Combine(dataFolder, SqliteSettings.FolderName, SqliteSettings.FileName);

    public void Dispose()
    {
        try
        {
            _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Shutting down anyway.
        }
    }
}

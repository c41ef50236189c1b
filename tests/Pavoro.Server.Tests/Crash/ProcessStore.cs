using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Crash;

/// <summary>A fresh store outliving the server processes run on it: a SQLite file in a temporary folder, or a new PostgreSQL database.</summary>
public sealed class ProcessStore : IDisposable
{
    private readonly string? _folder;

    private ProcessStore(string? folder, string[] settings)
    {
        _folder = folder;
        Settings = settings;
    }

    /// <summary>Command-line settings that point a server at this store and let one near query read every place back.</summary>
    public string[] Settings { get; }

    public static async Task<ProcessStore> CreateAsync(StoreKind kind, DurablePostgresFixture postgres)
    {
        if (kind == StoreKind.Postgres)
        {
            return new ProcessStore(null, ["--Store=postgres", "--Postgres:ConnectionString=" + await postgres.Cluster.CreateDatabaseAsync(), .. StoreAudit.ReadAllSettings]);
        }

        var folder = Directory.CreateTempSubdirectory("pavoro-crash-").FullName;
        return new ProcessStore(folder, ["--Store=sqlite", "--Sqlite:Path=" + Path.Combine(folder, "anchors.db"), .. StoreAudit.ReadAllSettings]);
    }

    public void Dispose()
    {
        if (_folder is not null)
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}

using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Pavoro.Server.Storage;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Crash;

/// <summary>A fresh store outliving the server processes run on it: a SQLite file in a temporary folder, or a new PostgreSQL database.</summary>
public sealed class ProcessStore : IDisposable
{
    private readonly string? _folder;

    private readonly string _connectionString;

    private ProcessStore(StoreKind kind, string? folder, string connectionString, string[] settings)
    {
        Kind = kind;
        _folder = folder;
        _connectionString = connectionString;
        Settings = settings;
    }

    public StoreKind Kind { get; }

    /// <summary>Command-line settings that point a server at this store and let one near query read every place back.</summary>
    public string[] Settings { get; }

    public static async Task<ProcessStore> CreateAsync(StoreKind kind, DurablePostgresFixture postgres)
    {
        if (kind == StoreKind.Postgres)
        {
            var database = await postgres.Cluster.CreateDatabaseAsync();
            return new ProcessStore(kind, null, database, ["--Store=postgres", "--Postgres:ConnectionString=" + database, .. StoreAudit.ReadAllSettings]);
        }

        var folder = Directory.CreateTempSubdirectory("pavoro-crash-").FullName;
        var path = Path.Combine(folder, "anchors.db");
        return new ProcessStore(kind, folder, new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString(),
            ["--Store=sqlite", "--Sqlite:Path=" + path, .. StoreAudit.ReadAllSettings]);
    }

    /// <summary>The SQLite file's path, for a SQLite store.</summary>
    public string? SqlitePath => Kind == StoreKind.Sqlite ? new SqliteConnectionStringBuilder(_connectionString).DataSource : null;

    /// <summary>Runs SQL on the database itself, beside any server, and returns the first column of its first row.</summary>
    public async Task<object?> ScalarAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using var connection = Kind == StoreKind.Postgres ? (DbConnection)new NpgsqlConnection(_connectionString) : new SqliteConnection(_connectionString);
        await connection.OpenAsync();
        await using var command = SqlAnchorStore.Command(connection, null, sql, parameters);
        return await command.ExecuteScalarAsync();
    }

    public void Dispose()
    {
        if (_folder is not null)
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}

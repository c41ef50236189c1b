using System.Buffers;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Pavoro.Server.Settings;
using Pavoro.Server.Storage;

namespace Pavoro.Server.Tests.Support;

/// <summary>A store of the given kind over a fresh database, used directly without a server.</summary>
public sealed class StoreUnderTest : IAsyncDisposable
{
    private readonly string? _folder;
    private IAnchorStore? _store;

    private StoreUnderTest(StoreKind kind, ServerSettings settings, string? folder)
    {
        Kind = kind;
        Settings = settings;
        _folder = folder;
    }

    public StoreKind Kind { get; }

    public ServerSettings Settings { get; }

    /// <summary>The store, once <see cref="OpenAsync()"/> has made or brought up its schema.</summary>
    public IAnchorStore Store => _store ?? throw new InvalidOperationException("The store is not open.");

    /// <summary>Settings for a fresh database of the kind; the folder of a SQLite file is the caller's to delete.</summary>
    public static async Task<(ServerSettings Settings, string? Folder)> FreshSettingsAsync(StoreKind kind, PostgresFixture postgres)
    {
        var settings = new ServerSettings { Urls = "http://127.0.0.1:0" };
        if (kind == StoreKind.Postgres)
        {
            settings.Store = "postgres";
            settings.Postgres.ConnectionString = await postgres.Cluster.CreateDatabaseAsync();
            return (settings, null);
        }

        var folder = Directory.CreateTempSubdirectory("pavoro-sqlite-").FullName;
        settings.Sqlite.Path = Path.Combine(folder, "anchors.db");
        return (settings, folder);
    }

    /// <summary>A fresh database, not opened yet, so that a test can put an older schema into it first.</summary>
    public static async Task<StoreUnderTest> CreateAsync(StoreKind kind, PostgresFixture postgres)
    {
        var (settings, folder) = await FreshSettingsAsync(kind, postgres);
        return new StoreUnderTest(kind, settings, folder);
    }

    public static async Task<StoreUnderTest> OpenAsync(StoreKind kind, PostgresFixture postgres)
    {
        var store = await CreateAsync(kind, postgres);
        await store.OpenAsync();
        return store;
    }

    /// <summary>Opens the store (again), making or bringing up the schema as a server start does.</summary>
    public async Task OpenAsync()
    {
        if (_store is not null)
        {
            await _store.DisposeAsync();
        }

        _store = AnchorStores.Create(Settings);
        await _store.InitializeAsync(CancellationToken.None);
    }

    /// <summary>Runs SQL on the database itself, beside the store.</summary>
    public async Task ExecuteAsync(string sql, params (string Name, object Value)[] parameters)
    {
        await using var connection = Kind == StoreKind.Postgres
            ? (DbConnection)new NpgsqlConnection(Settings.Postgres.ConnectionString)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Settings.Sqlite.Path, Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = SqlAnchorStore.Command(connection, null, sql, parameters);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>The first column of the first row that the SQL selects, on the database itself.</summary>
    public async Task<object?> ScalarAsync(string sql)
    {
        await using var connection = Kind == StoreKind.Postgres
            ? (DbConnection)new NpgsqlConnection(Settings.Postgres.ConnectionString)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Settings.Sqlite.Path, Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = SqlAnchorStore.Command(connection, null, sql);
        return await command.ExecuteScalarAsync();
    }

    /// <summary>The near reply to the query: its text and the places chosen for it.</summary>
    public async Task<(string Reply, NearSelection Selection)> NearAsync(NearQuery query)
    {
        await using var near = await Store.OpenNearAsync(query, CancellationToken.None);
        var reply = new ArrayBufferWriter<byte>();
        await near.WriteAsync(ReplyChunks.Into(reply), CancellationToken.None);
        return (System.Text.Encoding.UTF8.GetString(reply.WrittenSpan), near.Selection);
    }

    public async Task<string> NearAsync(double latitude, double longitude, double radiusMeters = 500, int limit = 100)
    {
        var reply = new ArrayBufferWriter<byte>();
        await Store.WriteNearAsync(latitude, longitude, radiusMeters, limit, reply, CancellationToken.None);
        return System.Text.Encoding.UTF8.GetString(reply.WrittenSpan);
    }

    public async Task<(EditOutcome Outcome, string Reply)> EditAsync(string cloudAnchor, ObjectChange change, int maxObjectsPerPlace = 10_000)
    {
        var reply = new ArrayBufferWriter<byte>();
        var outcome = await Store.EditObjectsAsync(cloudAnchor, change, maxObjectsPerPlace, reply, CancellationToken.None);
        return (outcome, System.Text.Encoding.UTF8.GetString(reply.WrittenSpan));
    }

    public async ValueTask DisposeAsync()
    {
        if (_store is not null)
        {
            await _store.DisposeAsync();
        }

        if (_folder is not null)
        {
            Directory.Delete(_folder, recursive: true);
        }
    }
}

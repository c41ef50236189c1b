using System.Buffers;
using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Pavoro.Server.Settings;
using SQLitePCL;

namespace Pavoro.Server.Storage;

/// <summary>Places in one SQLite file: WAL so that readers never wait, an R*Tree over the points for the near query.</summary>
public sealed class SqliteAnchorStore : SqlAnchorStore
{
    private const string ObjectsTableSql = """
        CREATE TABLE IF NOT EXISTS place_objects (
            place INTEGER NOT NULL,
            seq INTEGER NOT NULL,
            oid TEXT NOT NULL,
            json BLOB NOT NULL,
            PRIMARY KEY (place, seq)) WITHOUT ROWID;
        """;

    private const string InsertObjectSql = "INSERT INTO place_objects (place, seq, oid, json) VALUES (@place, @seq, @oid, @json)";
    private const string UpdateObjectSql = "UPDATE place_objects SET json = @json WHERE place = @place AND oid = @oid";
    private const string DeleteObjectSql = "DELETE FROM place_objects WHERE place = @place AND oid = @oid";

    // SQLite keeps memory statistics under one process-wide lock unless told otherwise, and that lock makes
    // concurrent readers queue. The switch only takes before the library's first use; later it is left as it is.
    private static readonly Lazy<int> MemoryStatisticsOff = new(() =>
    {
        Batteries_V2.Init();
        return raw.sqlite3_config(raw.SQLITE_CONFIG_MEMSTATUS, 0);
    });

    // Pooled connections keep their native handle: each is set up once, not on every open.
    private readonly ConditionalWeakTable<sqlite3, SqliteReads> _handles = [];
    private readonly ConcurrentBag<SqliteReads> _allReads = [];
    private readonly string _connectionString;
    private readonly int _busyTimeoutMilliseconds;
    private readonly string _memoryMapSql;
    private volatile bool _folderMade;

    public SqliteAnchorStore(SqliteSettings settings)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(settings.Path, "Sqlite:Path");
        _ = MemoryStatisticsOff.Value;
        FilePath = Path.GetFullPath(settings.Path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = Math.Max(1, settings.BusyTimeoutMilliseconds / 1000),
        }.ToString();
        _busyTimeoutMilliseconds = Math.Max(0, settings.BusyTimeoutMilliseconds);
        // Reads through a shared memory map instead of copying pages into each connection's own cache.
        _memoryMapSql = string.Create(CultureInfo.InvariantCulture, $"PRAGMA mmap_size = {Math.Max(0, settings.MemoryMapBytes)};");
    }

    /// <summary>Full path of the database file; a relative setting is taken from the folder the server was started in.</summary>
    public string FilePath { get; }

    public override string Where => $"SQLite file {FilePath}";

    protected override string SchemaSql { get; } = $"""
        CREATE TABLE IF NOT EXISTS places (
            id INTEGER PRIMARY KEY,
            pid TEXT NOT NULL UNIQUE,
            cloudanchor TEXT NOT NULL UNIQUE,
            lat REAL NOT NULL,
            lon REAL NOT NULL,
            author TEXT NOT NULL,
            date TEXT NOT NULL,
            altitude REAL NOT NULL,
            hacc REAL NOT NULL,
            vacc REAL NOT NULL,
            object_count INTEGER NOT NULL DEFAULT 0,
            next_seq INTEGER NOT NULL DEFAULT 0,
            head BLOB NOT NULL DEFAULT x'',
            tail BLOB NOT NULL DEFAULT x'');
        CREATE VIRTUAL TABLE IF NOT EXISTS places_box USING rtree(id, minlat, maxlat, minlon, maxlon);
        CREATE TRIGGER IF NOT EXISTS places_box_insert AFTER INSERT ON places
        BEGIN INSERT INTO places_box VALUES (new.id, new.lat, new.lat, new.lon, new.lon); END;
        CREATE TRIGGER IF NOT EXISTS places_box_delete AFTER DELETE ON places
        BEGIN DELETE FROM places_box WHERE id = old.id; END;
        {ObjectsTableSql}
        CREATE INDEX IF NOT EXISTS place_objects_oid ON place_objects (place, oid);
        """;

    protected override string FirstSchemaProbeSql => "SELECT 1 FROM pragma_table_info('places') WHERE name = 'objects'";

    protected override string UpgradeFirstSchemaSql { get; } = $"""
        ALTER TABLE places ADD COLUMN object_count INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE places ADD COLUMN next_seq INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE places ADD COLUMN head BLOB NOT NULL DEFAULT x'';
        ALTER TABLE places ADD COLUMN tail BLOB NOT NULL DEFAULT x'';
        {ObjectsTableSql}
        """;

    // BEGIN IMMEDIATE (below) holds the only write lock, so the place cannot change before commit.
    protected override string LockPlaceSql => "SELECT id, object_count, next_seq FROM places WHERE cloudanchor = @cloudanchor";

    public override async Task WriteNearAsync(double latitude, double longitude, double radiusMeters, int limit, IBufferWriter<byte> reply, CancellationToken cancellationToken)
    {
        var boxes = GeoBox.Around(latitude, longitude, radiusMeters);
        await using var connection = (SqliteConnection)await OpenAsync(cancellationToken);
        Reads(connection).WriteNear(new NearestPlaces(latitude, longitude, radiusMeters), boxes, Math.Max(0, limit), reply);
    }

    public override ValueTask DisposeAsync()
    {
        using (var connection = new SqliteConnection(_connectionString))
        {
            SqliteConnection.ClearPool(connection);
        }

        // Finalized here rather than by the collector, so that the closed handles let go of the file now.
        while (_allReads.TryTake(out var reads))
        {
            reads.Dispose();
        }

        return ValueTask.CompletedTask;
    }

    protected override async Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var wal = connection.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode = WAL;";
        await wal.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        if (!_folderMade)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            _folderMade = true;
        }

        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            _ = Reads(connection);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override ValueTask<DbTransaction> BeginAsync(DbConnection connection, bool write, CancellationToken cancellationToken) =>
        // Not deferred means BEGIN IMMEDIATE: the write lock is taken up front, so two writers never deadlock on an upgrade.
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: !write));

    protected override async Task InsertObjectsAsync(DbConnection connection, DbTransaction transaction, long place, long firstSeq, IReadOnlyList<StoredObject> objects, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, InsertObjectSql, ("@place", place), ("@seq", firstSeq), ("@oid", string.Empty), ("@json", Array.Empty<byte>()));
        for (var i = 0; i < objects.Count; i++)
        {
            command.Parameters[1].Value = firstSeq + i;
            command.Parameters[2].Value = objects[i].Id;
            command.Parameters[3].Value = objects[i].Json;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    protected override async Task<string?> UpdateObjectsAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<StoredObject> objects, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, UpdateObjectSql, ("@json", Array.Empty<byte>()), ("@place", place), ("@oid", string.Empty));
        foreach (var item in objects)
        {
            command.Parameters[0].Value = item.Json;
            command.Parameters[2].Value = item.Id;
            if (await command.ExecuteNonQueryAsync(cancellationToken) == 0)
            {
                return item.Id;
            }
        }

        return null;
    }

    protected override async Task<(string? Unknown, int Removed)> DeleteObjectsAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<string> ids, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, DeleteObjectSql, ("@place", place), ("@oid", string.Empty));
        var removed = 0;
        foreach (var id in ids)
        {
            command.Parameters[1].Value = id;
            var rows = await command.ExecuteNonQueryAsync(cancellationToken);
            if (rows == 0)
            {
                return (id, removed);
            }

            removed += rows;
        }

        return (null, removed);
    }

    protected override Task WritePlaceAsync(DbConnection connection, DbTransaction transaction, long place, IBufferWriter<byte> reply, CancellationToken cancellationToken)
    {
        Reads((SqliteConnection)connection).WritePlace(place, reply);
        return Task.CompletedTask;
    }

    private SqliteReads Reads(SqliteConnection connection)
    {
        var handle = connection.Handle!;
        if (_handles.TryGetValue(handle, out var reads))
        {
            return reads;
        }

        raw.sqlite3_busy_timeout(handle, _busyTimeoutMilliseconds);
        raw.sqlite3_exec(handle, _memoryMapSql);
        reads = new SqliteReads(handle);
        _handles.AddOrUpdate(handle, reads);
        _allReads.Add(reads);
        return reads;
    }
}

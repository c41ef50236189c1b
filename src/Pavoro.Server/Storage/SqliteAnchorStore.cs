using System.Buffers;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Pavoro.Server.Settings;
using SQLitePCL;

namespace Pavoro.Server.Storage;

/// <summary>Places in one SQLite file: WAL so that readers never wait, an R*Tree over the points for the near query.</summary>
public sealed class SqliteAnchorStore : SqlAnchorStore
{
    // A block's key from the place's id and the block's number.
    private const string BlockKeySql = "(((SELECT bkey FROM places WHERE id = @place) << 32) | @seq)";

    private const string WriteBlockSql =
        $"INSERT INTO place_blocks (key, json) VALUES ({BlockKeySql}, @json) ON CONFLICT (key) DO UPDATE SET json = excluded.json";

    private const string DeleteBlockSql = $"DELETE FROM place_blocks WHERE key = {BlockKeySql}";
    private const string ReadBlockSql = $"SELECT json FROM place_blocks WHERE key = {BlockKeySql}";
    private const string IndexObjectSql = "INSERT INTO place_objects (place, oid, block) VALUES (@place, @oid, @block) ON CONFLICT DO NOTHING";
    private const string FindBlockSql = "SELECT block FROM place_objects WHERE place = @place AND oid = @oid";
    private const string UnindexObjectSql = "DELETE FROM place_objects WHERE place = @place AND oid = @oid";
    private const string VersionProbeSql = "SELECT 1 FROM pragma_table_info('places') WHERE name = 'version'";
    private const string AddVersionSql = "ALTER TABLE places ADD COLUMN version INTEGER NOT NULL DEFAULT 0";
    private const string BumpVersionSql = "UPDATE places SET version = version + 1 WHERE id = @id RETURNING version";

    private const string DeletePlaceSql = """
        DELETE FROM place_blocks WHERE key BETWEEN (SELECT bkey << 32 FROM places WHERE id = @place) AND (SELECT (bkey << 32) | 4294967295 FROM places WHERE id = @place);
        DELETE FROM place_objects WHERE place = @place;
        DELETE FROM places WHERE id = @place;
        """;

    // SQLite keeps memory statistics under one process-wide lock unless told otherwise, and that lock makes
    // concurrent readers queue; it also locks each connection at every call, which the pool makes needless, as it
    // lends a connection to one caller at a time. The switches only take before the library's first use; later it is
    // left as it is.
    private static readonly Lazy<int> MemoryStatisticsOff = new(() =>
    {
        Batteries_V2.Init();
        raw.sqlite3_config(raw.SQLITE_CONFIG_MULTITHREAD);
        return raw.sqlite3_config(raw.SQLITE_CONFIG_MEMSTATUS, 0);
    });

    private readonly SqliteConnectionPool _connections;
    /// <summary>
    /// Set after the folder exists, so a thread that sees true can open the file at once. Two
    /// threads may both see false; creating an existing folder does nothing.
    /// </summary>
    private volatile bool _folderMade;

    public SqliteAnchorStore(SqliteSettings settings)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(settings.Path, "Sqlite:Path");
        // Reading the value runs the switch, once per process, before this store opens a
        // connection.
        _ = MemoryStatisticsOff.Value;
        FilePath = Path.GetFullPath(settings.Path);
        // The provider's own pooling is off because _connections does that work. The timeout is in
        // whole seconds, so 2500 ms gives 2, and 400 ms would give 0, which the provider takes as
        // no limit; hence the minimum of 1.
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, settings.BusyTimeoutMilliseconds / 1000),
        }.ToString();
        // Reads through a shared memory map instead of copying pages into each connection's own cache.
        var setup = string.Create(CultureInfo.InvariantCulture, $"PRAGMA mmap_size = {Math.Max(0, settings.MemoryMapBytes)};");
        // The busy timeout is passed here in milliseconds, unrounded. The last argument is at
        // least 8: 2 processors give 8, 16 give 32.
        _connections = new SqliteConnectionPool(connectionString, Math.Max(0, settings.BusyTimeoutMilliseconds), setup, Math.Max(8, 2 * Environment.ProcessorCount));
    }

    /// <summary>Full path of the database file; a relative setting is taken from the folder the server was started in.</summary>
    public string FilePath { get; }

    public override string Where => $"SQLite file {FilePath}";

    // A place's id is its spatial key (see SpatialKey), so that the rows a near reply reads lie together; bkey numbers
    // the places in the order they were stored. Blocks after the first are keyed by bkey << 32 | seq: one integer key
    // keeps a place's blocks together and in order, in rows that hold a block without spilling to overflow pages.
    protected override string SchemaSql => """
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
            version INTEGER NOT NULL DEFAULT 0,
            object_count INTEGER NOT NULL DEFAULT 0,
            last_block INTEGER NOT NULL DEFAULT 1,
            head BLOB NOT NULL DEFAULT x'',
            tail BLOB NOT NULL DEFAULT x'',
            block BLOB NOT NULL DEFAULT x'',
            bkey INTEGER NOT NULL DEFAULT 0,
            stored_bytes INTEGER NOT NULL DEFAULT 0);
        CREATE UNIQUE INDEX IF NOT EXISTS places_bkey ON places (bkey);
        CREATE INDEX IF NOT EXISTS places_date ON places (date);
        CREATE VIRTUAL TABLE IF NOT EXISTS places_box USING rtree(id, minlat, maxlat, minlon, maxlon);
        CREATE TRIGGER IF NOT EXISTS places_box_insert AFTER INSERT ON places
        BEGIN INSERT INTO places_box VALUES (new.id, new.lat, new.lat, new.lon, new.lon); END;
        CREATE TRIGGER IF NOT EXISTS places_box_delete AFTER DELETE ON places
        BEGIN DELETE FROM places_box WHERE id = old.id; END;
        CREATE TABLE IF NOT EXISTS place_blocks (
            key INTEGER PRIMARY KEY,
            json BLOB NOT NULL);
        CREATE TABLE IF NOT EXISTS place_objects (
            place INTEGER NOT NULL,
            oid TEXT NOT NULL,
            block INTEGER NOT NULL,
            PRIMARY KEY (place, oid)) WITHOUT ROWID;
        """;

    /// <summary>
    /// Gives a row when places has a column named objects. A missing table gives no row, and
    /// neither does a table made by SchemaSql.
    /// </summary>
    protected override string FirstSchemaProbeSql => "SELECT 1 FROM pragma_table_info('places') WHERE name = 'objects'";

    protected override string UpgradeFirstSchemaSql => """
        ALTER TABLE places ADD COLUMN object_count INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE places ADD COLUMN last_block INTEGER NOT NULL DEFAULT 1;
        ALTER TABLE places ADD COLUMN head BLOB NOT NULL DEFAULT x'';
        ALTER TABLE places ADD COLUMN tail BLOB NOT NULL DEFAULT x'';
        ALTER TABLE places ADD COLUMN block BLOB NOT NULL DEFAULT x'';
        ALTER TABLE places ADD COLUMN bkey INTEGER NOT NULL DEFAULT 0;
        UPDATE places SET bkey = id;
        """;

    protected override string StoredBytesProbeSql => "SELECT 1 FROM pragma_table_info('places') WHERE name = 'stored_bytes'";

    // A place's later blocks are the keys from bkey << 32 on (see Key).
    protected override string AddStoredBytesSql => """
        ALTER TABLE places ADD COLUMN stored_bytes INTEGER NOT NULL DEFAULT 0;
        UPDATE places SET stored_bytes = length(head) + length(tail) + length(block)
            + coalesce((SELECT sum(length(json)) FROM place_blocks WHERE key BETWEEN places.bkey << 32 AND (places.bkey << 32) | 4294967295), 0);
        """;

    // BEGIN IMMEDIATE (below) holds the only write lock, so the place cannot change before commit.
    protected override string LockPlaceSql => "SELECT id, object_count, last_block, stored_bytes FROM places WHERE cloudanchor = @cloudanchor";

    // The id: the first free key of the point's cell, or past every key when the cell is full; bkey: the next number.
    protected override string InsertPlaceSql =>
        "INSERT INTO places (id, bkey, pid, cloudanchor, lat, lon, author, date, altitude, hacc, vacc, object_count, last_block, head, tail, block, stored_bytes) VALUES (" +
        "(SELECT CASE WHEN max(id) IS NULL THEN @cell WHEN max(id) < @cell + @slots - 1 THEN max(id) + 1 ELSE (SELECT max(id) + 1 FROM places) END " +
        "FROM places WHERE id BETWEEN @cell AND @cell + @slots - 1), " +
        "(SELECT coalesce(max(bkey), 0) + 1 FROM places), " +
        "@pid, @cloudanchor, @lat, @lon, @author, @date, @altitude, @hacc, @vacc, @count, @last, @head, @tail, @block, @bytes) " +
        "ON CONFLICT (cloudanchor) DO NOTHING RETURNING id";

    /// <summary>The key in place_blocks of the place's block.</summary>
    internal static long Key(long bkey, long seq) => (bkey << 32) | seq;

    public override async Task<NearReply> OpenNearAsync(NearQuery query, CancellationToken cancellationToken)
    {
        var boxes = GeoBox.Around(query.Latitude, query.Longitude, query.RadiusMeters);
        var borrowed = await BorrowAsync(cancellationToken);
        var body = query.ReadPiecesAlong ? new PooledBuffer(ReplyChunks.ChunkBytes) : null;
        NearSelection selection;
        try
        {
            var reads = Reads(borrowed.Connection);
            selection = reads.ChooseNear(new NearestPlaces(query.Latitude, query.Longitude, query.RadiusMeters), boxes, query, ref body);
            var known = query.KnownTag?.Invoke(selection.ETag) == true;
            if (body is null && !known)
            {
                return new SqliteNearReply(selection, reads, borrowed);
            }

            reads.EndRead();
        }
        catch
        {
            body?.Dispose();
            await borrowed.DisposeAsync();
            throw;
        }

        // Written whole already, or not to be written: the connection goes back before the client is answered.
        await borrowed.DisposeAsync();
        return body is null ? new KnownNearReply(selection) : BufferedNearReply.Of(selection, body);
    }

    public override ValueTask DisposeAsync()
    {
        _connections.Dispose();
        return ValueTask.CompletedTask;
    }

    internal override async Task ImportAsync(IEnumerable<Pavoro.Contracts.Anchor> places, CancellationToken cancellationToken)
    {
        await base.ImportAsync(places, cancellationToken);
        // Everything imported is still in the write-ahead log, where reads take a copy of each page; moved into the
        // file, it is read through the memory map, as a store is between writes.
        await using var borrowed = await BorrowAsync(cancellationToken);
        // Runs without a transaction, since SQLite refuses a checkpoint inside a write
        // transaction. If readers hold it up, SQLite reports that in a result row, which is not
        // read here; the data then stays valid in the log.
        await using var checkpoint = Command(borrowed.Connection, null, "PRAGMA wal_checkpoint(TRUNCATE)");
        await checkpoint.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override void AddInsertParameters(DbCommand command, NewPlace place)
    {
        foreach (var (name, value) in new (string, long)[] { ("@cell", SpatialKey.CellStart(place.Latitude, place.Longitude)), ("@slots", 1L << SpatialKey.SlotBits) })
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
    }

    // A store made before versions gets the column, at 0 for every place, as PostgreSQL's were.
    protected override async Task UpgradeAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using var probe = Command(connection, transaction, VersionProbeSql);
        if (await probe.ExecuteScalarAsync(cancellationToken) is null or DBNull)
        {
            await using var add = Command(connection, transaction, AddVersionSql);
            await add.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    // Every change of a place's objects moves its version on by one, as in PostgreSQL, so that the same history gives the same versions.
    protected override async Task<long> WriteChangeAsync(DbConnection connection, DbTransaction transaction, long place, PlaceWrite write, CancellationToken cancellationToken)
    {
        await base.WriteChangeAsync(connection, transaction, place, write, cancellationToken);
        await using var bump = Command(connection, transaction, BumpVersionSql, ("@id", place));
        return (long)(await bump.ExecuteScalarAsync(cancellationToken))!;
    }

    protected override async Task DeletePlacesAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<long> places, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, DeletePlaceSql, ("@place", 0L));
        foreach (var place in places)
        {
            command.Parameters[0].Value = place;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    /// <summary>
    /// WAL mode is recorded in the database file, so later connections find it set. It cannot be
    /// switched on inside a transaction.
    /// </summary>
    protected override async Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using var wal = connection.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode = WAL;";
        await wal.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        if (!_folderMade)
        {
            // SQLite creates a missing file but not a missing folder.
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            _folderMade = true;
        }

        return ValueTask.FromResult<DbConnection>(_connections.Rent());
    }

    /// <summary>
    /// The connection must be one that OpenAsync handed out; it goes back to the pool and must not
    /// be used afterwards.
    /// </summary>
    protected internal override ValueTask GiveBackAsync(DbConnection connection)
    {
        _connections.Return((SqliteConnection)connection);
        return ValueTask.CompletedTask;
    }

    protected override ValueTask<DbTransaction> BeginAsync(DbConnection connection, bool write, CancellationToken cancellationToken) =>
        // Not deferred means BEGIN IMMEDIATE: the write lock is taken up front, so two writers never deadlock on an upgrade.
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: !write));

    protected override async Task WriteBlocksAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<ObjectBlock> blocks, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, WriteBlockSql, ("@place", place), ("@seq", 0L), ("@json", Array.Empty<byte>()));
        foreach (var block in blocks)
        {
            command.Parameters[1].Value = block.Seq;
            command.Parameters[2].Value = block.Json();
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    protected override async Task DeleteBlocksAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<long> seqs, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, DeleteBlockSql, ("@place", place), ("@seq", 0L));
        foreach (var seq in seqs)
        {
            command.Parameters[1].Value = seq;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    protected override async Task<List<ObjectBlock>> ReadBlocksAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<long> seqs, CancellationToken cancellationToken)
    {
        var blocks = new List<ObjectBlock>(seqs.Count);
        await using var command = Command(connection, transaction, ReadBlockSql, ("@place", place), ("@seq", 0L));
        foreach (var seq in seqs)
        {
            command.Parameters[1].Value = seq;
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            if (await reader.ReadAsync(cancellationToken))
            {
                blocks.Add(ObjectBlock.Read(seq, reader.GetFieldValue<byte[]>(0)));
            }
        }

        return blocks;
    }

    protected override async Task IndexObjectsAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<(string Id, long Block)> objects, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, IndexObjectSql, ("@place", place), ("@oid", string.Empty), ("@block", 0L));
        foreach (var (id, block) in objects)
        {
            command.Parameters[1].Value = id;
            command.Parameters[2].Value = block;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    /// <summary>
    /// Ids that are not indexed are left out of the result, so callers must test for the key.
    /// Ordinal comparison matches SQLite's default byte-wise comparison of oid.
    /// </summary>
    protected override async Task<Dictionary<string, long>> FindBlocksAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<string> ids, CancellationToken cancellationToken)
    {
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        await using var command = Command(connection, transaction, FindBlockSql, ("@place", place), ("@oid", string.Empty));
        foreach (var id in ids)
        {
            command.Parameters[1].Value = id;
            // SQLite integers arrive as long, and no row gives null, which fails the pattern.
            if (await command.ExecuteScalarAsync(cancellationToken) is long block)
            {
                found[id] = block;
            }
        }

        return found;
    }

    /// <summary>
    /// Removes index rows for this place alone; another place may hold the same id. The JSON in the
    /// blocks is untouched and has to be rewritten separately.
    /// </summary>
    protected override async Task UnindexObjectsAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<string> ids, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, UnindexObjectSql, ("@place", place), ("@oid", string.Empty));
        foreach (var id in ids)
        {
            command.Parameters[1].Value = id;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
    }

    /// <summary>
    /// The transaction is not passed on, but SQLite ties it to the connection, so the reply
    /// includes changes not yet committed.
    /// </summary>
    protected override Task WritePlaceAsync(DbConnection connection, DbTransaction transaction, long place, IBufferWriter<byte> reply, CancellationToken cancellationToken)
    {
        Reads(connection).WritePlace(place, reply);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Use the result only while the connection is borrowed.
    /// </summary>
    private SqliteReads Reads(DbConnection connection) => _connections.ReadsOf((SqliteConnection)connection);
}

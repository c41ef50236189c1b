using System.Buffers;
using System.Data;
using System.Data.Common;
using System.Runtime.InteropServices;
using Npgsql;
using NpgsqlTypes;
using Pavoro.Contracts;
using Pavoro.Server.Settings;

namespace Pavoro.Server.Storage;

/// <summary>
/// Places in PostgreSQL, so that several server instances can share them. A GiST index over the points serves the near
/// query, which reads each place's stored pieces along with its point; rows stay uncompressed, so that a reply copies
/// them as they are.
/// </summary>
public sealed class PostgresAnchorStore : SqlAnchorStore
{
    // Any fixed key: instances starting together create or upgrade the schema one after the other.
    private const long SchemaLockKey = 0x7061766f726f;

    // The places in the box with what a near reply is chosen by: version and the bytes of the place's pieces.
    private const string NearColumns =
        "p.id, p.lat, p.lon, p.pid, p.version, p.last_block, octet_length(p.head) + octet_length(p.block) + octet_length(p.tail), octet_length(p.block), l.n, l.bytes";

    private const string NearFrom = """
        FROM places p
        LEFT JOIN LATERAL (SELECT count(*) AS n, coalesce(sum(octet_length(b.json)), 0) AS bytes FROM place_blocks b
                           WHERE b.place = p.id AND p.last_block > 1) l ON true
        WHERE point(p.lat, p.lon) <@ box(point($1, $2), point($3, $4))
        """;

    // The near statements take their parameters by position ($1 to $4 the box, then the few and the date), so that
    // Npgsql sends them as they are instead of rewriting their text on every query.
    private const string NearBoxSql = $"SELECT {NearColumns} {NearFrom}";

    private const string NearBoxSinceSql = $"{NearBoxSql} AND p.date >= $5";

    // For a reply that is sure to be sent, the pieces of places of one row come along when the box holds few enough
    // places for a reply to use most of them, which saves a round trip.
    private const string NearBoxWithPiecesSql =
        $"SELECT {NearColumns}, CASE WHEN count(*) OVER () <= $5 AND p.last_block = 1 THEN p.head END, " +
        $"CASE WHEN count(*) OVER () <= $5 AND p.last_block = 1 THEN p.block END, CASE WHEN count(*) OVER () <= $5 AND p.last_block = 1 THEN p.tail END {NearFrom}";

    private const string NearBoxWithPiecesSinceSql = $"{NearBoxWithPiecesSql} AND p.date >= $6";

    private const string DeletePlacesSql = """
        DELETE FROM places WHERE id = ANY(@ids);
        DELETE FROM place_blocks WHERE place = ANY(@ids);
        DELETE FROM place_objects WHERE place = ANY(@ids);
        """;

    private const string PartsSql = "SELECT id, lat, lon, last_block, head, block, tail FROM places WHERE id = ANY(@ids)";

    // A place of several blocks read whole in one statement, so in one snapshot: its row (seq 0) and its later blocks,
    // put in order here, as the database would sort whole rows to do it.
    private const string LargePlacesSql = """
        SELECT id, 0::bigint, last_block, head, block, tail FROM places WHERE id = ANY(@ids)
        UNION ALL
        SELECT place, seq, NULL::bigint, json, NULL::bytea, NULL::bytea FROM place_blocks WHERE place = ANY(@ids)
        """;

    // One place's pieces in one statement, its row first (seq 0).
    private const string PiecesSql = """
        SELECT 0::bigint, version, head, block, tail, object_count, last_block FROM places WHERE id = @place
        UNION ALL
        SELECT seq, NULL::bigint, json, NULL::bytea, NULL::bytea, NULL::integer, NULL::bigint FROM place_blocks WHERE place = @place
        """;

    // A change's writes as one statement, each taking effect only if the row's version was still @version.
    private const string WriteOnVersionSql = """
        WITH bumped AS (
            UPDATE places SET object_count = @count, last_block = @last, block = CASE WHEN @hasfirst THEN @block ELSE block END,
                stored_bytes = @bytes, version = version + 1
            WHERE id = @place AND version = @version RETURNING version),
        written AS (
            INSERT INTO place_blocks (place, seq, json) SELECT @place, u.seq, u.json FROM bumped, unnest(@seqs, @jsons) AS u(seq, json)
            ON CONFLICT (place, seq) DO UPDATE SET json = excluded.json),
        indexed AS (
            INSERT INTO place_objects (place, oid, block) SELECT @place, u.oid, u.block FROM bumped, unnest(@oids, @blocks) AS u(oid, block)
            ON CONFLICT DO NOTHING)
        SELECT version FROM bumped
        """;

    private const string WriteBlocksSql =
        "INSERT INTO place_blocks (place, seq, json) SELECT @place, u.seq, u.json FROM unnest(@seqs, @jsons) AS u(seq, json) " +
        "ON CONFLICT (place, seq) DO UPDATE SET json = excluded.json";

    private const string CountsSql =
        "UPDATE places SET object_count = @count, last_block = @last, stored_bytes = @bytes, version = version + 1 WHERE id = @place RETURNING version";

    private const string CountsAndFirstBlockSql =
        "UPDATE places SET object_count = @count, last_block = @last, stored_bytes = @bytes, block = @block, version = version + 1 WHERE id = @place RETURNING version";

    private const string DeleteBlocksSql = "DELETE FROM place_blocks WHERE place = @place AND seq = ANY(@seqs)";
    private const string ReadBlocksSql = "SELECT seq, json FROM place_blocks WHERE place = @place AND seq = ANY(@seqs) ORDER BY seq";

    private const string IndexObjectsSql =
        "INSERT INTO place_objects (place, oid, block) SELECT @place, u.oid, u.block FROM unnest(@oids, @blocks) AS u(oid, block) ON CONFLICT DO NOTHING";

    private const string FindBlocksSql = "SELECT oid, block FROM place_objects WHERE place = @place AND oid = ANY(@oids)";
    private const string UnindexObjectsSql = "DELETE FROM place_objects WHERE place = @place AND oid = ANY(@oids)";

    private readonly NpgsqlDataSource _dataSource;

    public PostgresAnchorStore(PostgresSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.ConnectionString))
        {
            throw new ArgumentException("Postgres:ConnectionString must be set when Store is postgres.", nameof(settings));
        }

        var builder = new NpgsqlDataSourceBuilder(settings.ConnectionString);
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
        {
            builder.ConnectionStringBuilder.MaxAutoPrepare = 16;
        }

        _dataSource = builder.Build();
        Cache = settings.PlaceCacheBytes > 0 ? new PlaceCache(settings.PlaceCacheBytes) : null;
        var connection = builder.ConnectionStringBuilder;
        Where = $"PostgreSQL database {connection.Database} on {connection.Host}:{connection.Port}";
    }

    public override string Where { get; }

    protected override PlaceCache? Cache { get; }

    // Rows as large as a page are kept whole: no compression to undo on every read. A place's version goes up with
    // every change of its objects; a store made before versions gets the column on start, and only then, since the
    // change locks the table against servers already serving from it.
    protected override string SchemaSql => """
        CREATE TABLE IF NOT EXISTS places (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            pid text NOT NULL UNIQUE,
            cloudanchor text NOT NULL UNIQUE,
            lat double precision NOT NULL,
            lon double precision NOT NULL,
            author text NOT NULL,
            date text NOT NULL,
            altitude double precision NOT NULL,
            hacc double precision NOT NULL,
            vacc double precision NOT NULL,
            object_count integer NOT NULL DEFAULT 0,
            last_block bigint NOT NULL DEFAULT 1,
            head bytea NOT NULL DEFAULT ''::bytea,
            tail bytea NOT NULL DEFAULT ''::bytea,
            block bytea NOT NULL DEFAULT ''::bytea,
            version bigint NOT NULL DEFAULT 0,
            stored_bytes bigint NOT NULL DEFAULT 0) WITH (toast_tuple_target = 8160);
        DO $$ BEGIN
            IF NOT EXISTS (SELECT 1 FROM information_schema.columns
                           WHERE table_schema = current_schema() AND table_name = 'places' AND column_name = 'version') THEN
                ALTER TABLE places ADD COLUMN version bigint NOT NULL DEFAULT 0;
            END IF;
        END $$;
        CREATE INDEX IF NOT EXISTS places_point ON places USING gist (point(lat, lon));
        CREATE INDEX IF NOT EXISTS places_date ON places (date);
        CREATE TABLE IF NOT EXISTS place_blocks (
            place bigint NOT NULL,
            seq bigint NOT NULL,
            json bytea NOT NULL,
            PRIMARY KEY (place, seq)) WITH (toast_tuple_target = 8160);
        CREATE TABLE IF NOT EXISTS place_objects (
            place bigint NOT NULL,
            oid text NOT NULL,
            block bigint NOT NULL,
            PRIMARY KEY (place, oid));
        """;

    protected override string FirstSchemaProbeSql =>
        "SELECT 1 FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = 'places' AND column_name = 'objects'";

    protected override string UpgradeFirstSchemaSql => """
        ALTER TABLE places
            ADD COLUMN object_count integer NOT NULL DEFAULT 0,
            ADD COLUMN last_block bigint NOT NULL DEFAULT 1,
            ADD COLUMN head bytea NOT NULL DEFAULT ''::bytea,
            ADD COLUMN tail bytea NOT NULL DEFAULT ''::bytea,
            ADD COLUMN block bytea NOT NULL DEFAULT ''::bytea,
            SET (toast_tuple_target = 8160);
        """;

    protected override string StoredBytesProbeSql =>
        "SELECT 1 FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = 'places' AND column_name = 'stored_bytes'";

    // As with versions, only a store made before sizes were kept gets the column, which locks the table once.
    protected override string AddStoredBytesSql => """
        ALTER TABLE places ADD COLUMN stored_bytes bigint NOT NULL DEFAULT 0;
        UPDATE places p SET stored_bytes = octet_length(head) + octet_length(tail) + octet_length(block)
            + coalesce((SELECT sum(octet_length(json)) FROM place_blocks b WHERE b.place = p.id), 0);
        """;

    protected override string LockPlaceSql => "SELECT id, object_count, last_block, stored_bytes, version FROM places WHERE cloudanchor = @cloudanchor FOR UPDATE";

    public override async Task<NearReply> OpenNearAsync(NearQuery query, CancellationToken cancellationToken)
    {
        var boxes = GeoBox.Around(query.Latitude, query.Longitude, query.RadiusMeters);
        var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        PooledBuffer? found = null;
        try
        {
            if (boxes.Count == 1 && (query.ReadPiecesAlong || query.KnownTag is not null))
            {
                // One statement sees one snapshot: no transaction is begun unless a second statement is needed.
                found = query.ReadPiecesAlong ? new PooledBuffer(ReplyChunks.ChunkBytes) : null;
                var rows = NearRows.Take();
                var selection = await ChooseAsync(connection, null, query, boxes, found, rows, cancellationToken);
                var parts = rows.Parts;
                if (query.KnownTag?.Invoke(selection.ETag) == true)
                {
                    rows.Return();
                    found?.Dispose();
                    await connection.DisposeAsync();
                    return new KnownNearReply(selection);
                }

                if (found is not null && selection.Bytes <= query.BufferedReplyBytes && AllRead(selection, parts))
                {
                    var body = new PooledBuffer((int)selection.Bytes);
                    WriteRead(selection, parts, found, body);
                    rows.Return();
                    found.Dispose();
                    await connection.DisposeAsync();
                    return BufferedNearReply.Of(selection, body);
                }

                rows.Return();
                found?.Dispose();
                found = null;
            }

            // One snapshot from choosing the places to writing the last of them.
            var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancellationToken);
            found = query.ReadPiecesAlong || query.KnownTag is not null ? new PooledBuffer(ReplyChunks.ChunkBytes) : null;
            // The reply keeps these rows until it is written, so they are not handed on.
            var read = new NearRows();
            var chosen = await ChooseAsync(connection, transaction, query, boxes, found, read, cancellationToken);
            return new PostgresNearReply(chosen, connection, transaction, read.Parts, found);
        }
        catch
        {
            found?.Dispose();
            await connection.DisposeAsync();
            throw;
        }
    }

    // The places in the boxes, chosen; given a buffer, the pieces of places of one row come along into it when the
    // boxes hold few enough places for a reply to use most of them.
    private static async Task<NearSelection> ChooseAsync(
        NpgsqlConnection connection, NpgsqlTransaction? transaction, NearQuery query, IReadOnlyList<GeoBox> boxes, PooledBuffer? found, NearRows rows, CancellationToken cancellationToken)
    {
        var near = new NearestPlaces(query.Latitude, query.Longitude, query.RadiusMeters, rows.Near);
        var entries = rows.Entries;
        var parts = rows.Parts;
        var sql = (found is null, query.StoredSince is null) switch
        {
            (true, true) => NearBoxSql,
            (true, false) => NearBoxSinceSql,
            (false, true) => NearBoxWithPiecesSql,
            (false, false) => NearBoxWithPiecesSinceSql,
        };
        foreach (var box in boxes)
        {
            var command = rows.Command(sql, connection, transaction);
            if (command.Parameters.Count == 0)
            {
                command.Parameters.Add(new NpgsqlParameter<double>());
                command.Parameters.Add(new NpgsqlParameter<double>());
                command.Parameters.Add(new NpgsqlParameter<double>());
                command.Parameters.Add(new NpgsqlParameter<double>());
                if (found is not null)
                {
                    command.Parameters.Add(new NpgsqlParameter<long>());
                }

                if (query.StoredSince is not null)
                {
                    command.Parameters.Add(new NpgsqlParameter<string>());
                }
            }

            ((NpgsqlParameter<double>)command.Parameters[0]).TypedValue = box.MinLatitude;
            ((NpgsqlParameter<double>)command.Parameters[1]).TypedValue = box.MinLongitude;
            ((NpgsqlParameter<double>)command.Parameters[2]).TypedValue = box.MaxLatitude;
            ((NpgsqlParameter<double>)command.Parameters[3]).TypedValue = box.MaxLongitude;
            if (found is not null)
            {
                ((NpgsqlParameter<long>)command.Parameters[4]).TypedValue = query.Limit + (query.Limit / 2) + 16;
            }

            if (query.StoredSince is not null)
            {
                ((NpgsqlParameter<string>)command.Parameters[found is null ? 4 : 5]).TypedValue = query.StoredSince;
            }

            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                var id = reader.GetInt64(0);
                // A place in the box's corners is never chosen: nothing of it is kept.
                if (!near.Consider(id, reader.GetDouble(1), reader.GetDouble(2)))
                {
                    continue;
                }

                var bytes = NearEntry.JsonBytes(reader.GetInt32(6), reader.GetInt32(7), reader.IsDBNull(8) ? 0 : reader.GetInt64(8), reader.IsDBNull(9) ? 0 : reader.GetInt64(9));
                entries[id] = new NearEntry(id, reader.GetString(3), reader.GetInt64(4), bytes, reader.GetInt64(5));
                if (found is not null && !reader.IsDBNull(10))
                {
                    parts[id] = new PlaceParts(CopyBytes(reader, 10, found), CopyBytes(reader, 11, found), CopyBytes(reader, 12, found), reader.GetInt64(5));
                }
            }
        }

        return NearSelection.Choose(near.Nearest(int.MaxValue).Select(id => entries[id]), Math.Max(0, query.Limit), query.MaxReplyBytes);
    }

    // Every chosen place is of one row and came along with the box.
    private static bool AllRead(NearSelection selection, Dictionary<long, PlaceParts> parts)
    {
        foreach (var place in selection.Places)
        {
            if (!parts.ContainsKey(place.Key) || place.LastBlock != ObjectBlock.FirstSeq)
            {
                return false;
            }
        }

        return true;
    }

    // The JSON array of chosen places of one row each, all read along with the choice.
    private static void WriteRead(NearSelection selection, Dictionary<long, PlaceParts> parts, PooledBuffer found, PooledBuffer body)
    {
        body.Write("["u8);
        for (var i = 0; i < selection.Places.Count; i++)
        {
            if (i > 0)
            {
                body.Write(","u8);
            }

            var place = parts[selection.Places[i].Key];
            body.Write(Slice(found, place.Head));
            body.Write(Slice(found, place.Block));
            body.Write(Slice(found, place.Tail));
        }

        body.Write("]"u8);
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    // The row first, so that an edit holding it is waited for and one coming after finds no place.
    protected override async Task DeletePlacesAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<long> places, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(DeletePlacesSql, (NpgsqlConnection)connection, (NpgsqlTransaction)transaction)
        {
            Parameters = { new NpgsqlParameter<long[]>("ids", [.. places]) },
        };
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    protected override async ValueTask<DbTransaction> BeginAsync(DbConnection connection, bool write, CancellationToken cancellationToken) =>
        // Reads see one snapshot; writes lock the place's row, which serialises concurrent edits of one place.
        await ((NpgsqlConnection)connection).BeginTransactionAsync(write ? IsolationLevel.ReadCommitted : IsolationLevel.RepeatableRead, cancellationToken);

    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", ("@key", SchemaLockKey));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override async Task WriteBlocksAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<ObjectBlock> blocks, CancellationToken cancellationToken)
    {
        if (blocks.Count == 0)
        {
            return;
        }

        await using var command = PlaceCommand(connection, transaction, WriteBlocksSql, place);
        command.Parameters.Add(new NpgsqlParameter<long[]>("seqs", [.. blocks.Select(b => b.Seq)]));
        command.Parameters.Add(new NpgsqlParameter<byte[][]>("jsons", [.. blocks.Select(b => b.Json())]) { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bytea });
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override async Task DeleteBlocksAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<long> seqs, CancellationToken cancellationToken)
    {
        await using var command = PlaceCommand(connection, transaction, DeleteBlocksSql, place);
        command.Parameters.Add(new NpgsqlParameter<long[]>("seqs", [.. seqs]));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override async Task<List<ObjectBlock>> ReadBlocksAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<long> seqs, CancellationToken cancellationToken)
    {
        var blocks = new List<ObjectBlock>(seqs.Count);
        await using var command = PlaceCommand(connection, transaction, ReadBlocksSql, place);
        command.Parameters.Add(new NpgsqlParameter<long[]>("seqs", [.. seqs]));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            blocks.Add(ObjectBlock.Read(reader.GetInt64(0), reader.GetFieldValue<byte[]>(1)));
        }

        return blocks;
    }

    protected override async Task IndexObjectsAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<(string Id, long Block)> objects, CancellationToken cancellationToken)
    {
        if (objects.Count == 0)
        {
            return;
        }

        await using var command = PlaceCommand(connection, transaction, IndexObjectsSql, place);
        command.Parameters.Add(new NpgsqlParameter<string[]>("oids", [.. objects.Select(o => o.Id)]));
        command.Parameters.Add(new NpgsqlParameter<long[]>("blocks", [.. objects.Select(o => o.Block)]));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override async Task<Dictionary<string, long>> FindBlocksAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<string> ids, CancellationToken cancellationToken)
    {
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        await using var command = PlaceCommand(connection, transaction, FindBlocksSql, place);
        command.Parameters.Add(new NpgsqlParameter<string[]>("oids", [.. ids]));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            found[reader.GetString(0)] = reader.GetInt64(1);
        }

        return found;
    }

    protected override async Task UnindexObjectsAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<string> ids, CancellationToken cancellationToken)
    {
        await using var command = PlaceCommand(connection, transaction, UnindexObjectsSql, place);
        command.Parameters.Add(new NpgsqlParameter<string[]>("oids", [.. ids]));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override async Task WritePlaceAsync(DbConnection connection, DbTransaction transaction, long place, IBufferWriter<byte> reply, CancellationToken cancellationToken)
    {
        using var found = new PooledBuffer(16 * 1024);
        await WritePlacesAsync((NpgsqlConnection)connection, (NpgsqlTransaction)transaction, [place], [], found, reply, cancellationToken);
    }

    // All of a change's writes in one round trip, the row's update last so that its version is the batch's one result.
    protected override async Task<long> WriteChangeAsync(DbConnection connection, DbTransaction transaction, long place, PlaceWrite write, CancellationToken cancellationToken)
    {
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection, (NpgsqlTransaction)transaction);
        ObjectBlock[] kept = [.. write.Blocks.Where(b => b.Seq > ObjectBlock.FirstSeq && !b.IsEmpty)];
        long[] emptied = [.. write.Blocks.Where(b => b.Seq > ObjectBlock.FirstSeq && b.IsEmpty).Select(b => b.Seq)];
        if (kept.Length > 0)
        {
            batch.BatchCommands.Add(PlaceBatchCommand(WriteBlocksSql, place,
                new NpgsqlParameter<long[]>("seqs", [.. kept.Select(b => b.Seq)]),
                new NpgsqlParameter<byte[][]>("jsons", [.. kept.Select(b => b.Json())]) { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bytea }));
        }

        if (emptied.Length > 0)
        {
            batch.BatchCommands.Add(PlaceBatchCommand(DeleteBlocksSql, place, new NpgsqlParameter<long[]>("seqs", emptied)));
        }

        if (write.Indexed.Count > 0)
        {
            batch.BatchCommands.Add(PlaceBatchCommand(IndexObjectsSql, place,
                new NpgsqlParameter<string[]>("oids", [.. write.Indexed.Select(o => o.Id)]),
                new NpgsqlParameter<long[]>("blocks", [.. write.Indexed.Select(o => o.Block)])));
        }

        if (write.Unindexed.Count > 0)
        {
            batch.BatchCommands.Add(PlaceBatchCommand(UnindexObjectsSql, place, new NpgsqlParameter<string[]>("oids", [.. write.Unindexed])));
        }

        NpgsqlParameter[] counts =
            [new NpgsqlParameter<int>("count", write.Count), new NpgsqlParameter<long>("last", write.LastBlock), new NpgsqlParameter<long>("bytes", write.StoredBytes)];
        batch.BatchCommands.Add(write.Blocks.FirstOrDefault(b => b.Seq == ObjectBlock.FirstSeq) is { } first
            ? PlaceBatchCommand(CountsAndFirstBlockSql, place, [.. counts, new NpgsqlParameter<byte[]>("block", first.Json())])
            : PlaceBatchCommand(CountsSql, place, counts));
        return (long)(await batch.ExecuteScalarAsync(cancellationToken))!;
    }

    // Without a lock first: one round trip, which also commits. Deleting emptied blocks is left to the locking path.
    protected override async Task<long?> TryWriteOnVersionAsync(DbConnection connection, long place, PlaceWrite write, long version, CancellationToken cancellationToken)
    {
        if (write.Unindexed.Count > 0 || write.Blocks.Any(b => b.Seq > ObjectBlock.FirstSeq && b.IsEmpty))
        {
            return null;
        }

        var first = write.Blocks.FirstOrDefault(b => b.Seq == ObjectBlock.FirstSeq);
        ObjectBlock[] later = [.. write.Blocks.Where(b => b.Seq > ObjectBlock.FirstSeq)];
        await using var command = new NpgsqlCommand(WriteOnVersionSql, (NpgsqlConnection)connection)
        {
            Parameters =
            {
                new NpgsqlParameter<long>("place", place),
                new NpgsqlParameter<long>("version", version),
                new NpgsqlParameter<int>("count", write.Count),
                new NpgsqlParameter<long>("last", write.LastBlock),
                new NpgsqlParameter<long>("bytes", write.StoredBytes),
                new NpgsqlParameter<bool>("hasfirst", first is not null),
                new NpgsqlParameter<byte[]>("block", first?.Json() ?? []),
                new NpgsqlParameter<long[]>("seqs", [.. later.Select(b => b.Seq)]),
                new NpgsqlParameter<byte[][]>("jsons", [.. later.Select(b => b.Json())]) { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bytea },
                new NpgsqlParameter<string[]>("oids", [.. write.Indexed.Select(o => o.Id)]),
                new NpgsqlParameter<long[]>("blocks", [.. write.Indexed.Select(o => o.Block)]),
            },
        };
        return await command.ExecuteScalarAsync(cancellationToken) is long bumped ? bumped : null;
    }

    protected override async Task<PlacePieces> ReadPiecesAsync(DbConnection connection, DbTransaction transaction, long place, CancellationToken cancellationToken)
    {
        long? version = null;
        var count = 0;
        var last = ObjectBlock.FirstSeq;
        byte[] head = [], tail = [];
        var blocks = new List<(long Seq, byte[] Json)>();
        await using var command = PlaceCommand(connection, transaction, PiecesSql, place);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            var seq = reader.GetInt64(0);
            if (seq == 0)
            {
                version = reader.GetInt64(1);
                count = reader.GetInt32(5);
                last = reader.GetInt64(6);
                head = reader.GetFieldValue<byte[]>(2);
                tail = reader.GetFieldValue<byte[]>(4);
                blocks.Add((ObjectBlock.FirstSeq, reader.GetFieldValue<byte[]>(3)));
            }
            else
            {
                blocks.Add((seq, reader.GetFieldValue<byte[]>(2)));
            }
        }

        if (version is null)
        {
            throw new InvalidOperationException($"The place with key {place} is not stored.");
        }

        blocks.Sort(static (a, b) => a.Seq.CompareTo(b.Seq));
        return new PlacePieces(version.Value, head, tail, blocks, count, last);
    }

    internal override async Task ImportAsync(IEnumerable<Anchor> places, CancellationToken cancellationToken)
    {
        // One connection per table, so that the three COPYs stream side by side.
        await using var placesConnection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var blocksConnection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var objectsConnection = await _dataSource.OpenConnectionAsync(cancellationToken);
        long id;
        await using (var max = new NpgsqlCommand("SELECT coalesce(max(id), 0) FROM places", placesConnection))
        {
            id = (long)(await max.ExecuteScalarAsync(cancellationToken))!;
        }

        await using (var placeRows = await placesConnection.BeginBinaryImportAsync(
            "COPY places (id, pid, cloudanchor, lat, lon, author, date, altitude, hacc, vacc, object_count, last_block, head, tail, block, stored_bytes) FROM STDIN (FORMAT BINARY)", cancellationToken))
        await using (var blockRows = await blocksConnection.BeginBinaryImportAsync(
            "COPY place_blocks (place, seq, json) FROM STDIN (FORMAT BINARY)", cancellationToken))
        await using (var objectRows = await objectsConnection.BeginBinaryImportAsync(
            "COPY place_objects (place, oid, block) FROM STDIN (FORMAT BINARY)", cancellationToken))
        {
            foreach (var place in places)
            {
                await WriteRowsAsync(placeRows, blockRows, objectRows, ++id, NewPlace.From(place), cancellationToken);
            }

            await placeRows.CompleteAsync(cancellationToken);
            await blockRows.CompleteAsync(cancellationToken);
            await objectRows.CompleteAsync(cancellationToken);
        }

        await using var finish = new NpgsqlCommand(
            "SELECT setval(pg_get_serial_sequence('places', 'id'), @id); ANALYZE places; ANALYZE place_blocks; ANALYZE place_objects", placesConnection)
        {
            Parameters = { new NpgsqlParameter<long>("id", Math.Max(1, id)) },
        };
        await finish.ExecuteNonQueryAsync(cancellationToken);
    }

    private static async Task WriteRowsAsync(
        NpgsqlBinaryImporter places, NpgsqlBinaryImporter blocks, NpgsqlBinaryImporter objects, long id, NewPlace stored, CancellationToken cancellationToken)
    {
        var place = stored.Place;
        await places.StartRowAsync(cancellationToken);
        await places.WriteAsync(id, NpgsqlDbType.Bigint, cancellationToken);
        await places.WriteAsync(place._id, NpgsqlDbType.Text, cancellationToken);
        await places.WriteAsync(place.cloudanchor, NpgsqlDbType.Text, cancellationToken);
        await places.WriteAsync(stored.Latitude, NpgsqlDbType.Double, cancellationToken);
        await places.WriteAsync(stored.Longitude, NpgsqlDbType.Double, cancellationToken);
        await places.WriteAsync(place.author, NpgsqlDbType.Text, cancellationToken);
        await places.WriteAsync(place.date, NpgsqlDbType.Text, cancellationToken);
        await places.WriteAsync((double)place.altitude, NpgsqlDbType.Double, cancellationToken);
        await places.WriteAsync((double)place.horizontalaccuracy, NpgsqlDbType.Double, cancellationToken);
        await places.WriteAsync((double)place.verticalaccuracy, NpgsqlDbType.Double, cancellationToken);
        await places.WriteAsync(stored.Objects.Length, NpgsqlDbType.Integer, cancellationToken);
        await places.WriteAsync(stored.LastBlock, NpgsqlDbType.Bigint, cancellationToken);
        await places.WriteAsync(stored.Head, NpgsqlDbType.Bytea, cancellationToken);
        await places.WriteAsync(stored.Tail, NpgsqlDbType.Bytea, cancellationToken);
        await places.WriteAsync(stored.Blocks[0].Json(), NpgsqlDbType.Bytea, cancellationToken);
        await places.WriteAsync(stored.StoredBytes, NpgsqlDbType.Bigint, cancellationToken);
        foreach (var block in stored.Blocks.Skip(1))
        {
            await blocks.StartRowAsync(cancellationToken);
            await blocks.WriteAsync(id, NpgsqlDbType.Bigint, cancellationToken);
            await blocks.WriteAsync(block.Seq, NpgsqlDbType.Bigint, cancellationToken);
            await blocks.WriteAsync(block.Json(), NpgsqlDbType.Bytea, cancellationToken);
        }

        foreach (var block in stored.Blocks)
        {
            foreach (var item in block.Objects)
            {
                await objects.StartRowAsync(cancellationToken);
                await objects.WriteAsync(id, NpgsqlDbType.Bigint, cancellationToken);
                await objects.WriteAsync(item.Id, NpgsqlDbType.Text, cancellationToken);
                await objects.WriteAsync(block.Seq, NpgsqlDbType.Bigint, cancellationToken);
            }
        }
    }

    private static NpgsqlBatchCommand PlaceBatchCommand(string sql, long place, params NpgsqlParameter[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql) { Parameters = { new NpgsqlParameter<long>("place", place) } };
        command.Parameters.AddRange(parameters);
        return command;
    }

    private static NpgsqlCommand PlaceCommand(DbConnection connection, DbTransaction transaction, string sql, long place) =>
        new(sql, (NpgsqlConnection)connection, (NpgsqlTransaction)transaction) { Parameters = { new NpgsqlParameter<long>("place", place) } };

    // Writes the places in this order, separated by commas, reading the parts not read yet and the later blocks.
    private static async Task WritePlacesAsync(
        NpgsqlConnection connection, NpgsqlTransaction? transaction, long[] ids, Dictionary<long, PlaceParts> parts, PooledBuffer found, IBufferWriter<byte> reply, CancellationToken cancellationToken)
    {
        long[] unread = [.. ids.Where(id => !parts.ContainsKey(id))];
        if (unread.Length > 0)
        {
            await using var command = new NpgsqlCommand(PartsSql, connection, transaction) { Parameters = { new NpgsqlParameter<long[]>("ids", unread) } };
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                parts[reader.GetInt64(0)] = ReadParts(reader, found);
            }
        }

        if (ids.FirstOrDefault(id => !parts.ContainsKey(id), -1) is >= 0 and var lost)
        {
            throw new InvalidOperationException($"The place with key {lost} is not stored.");
        }

        // The parts read along with the box are one place's row as it was then; a place of several blocks is read again
        // with its blocks, so that its reply is not of two moments.
        var later = new Dictionary<long, List<(long Seq, int Start, int Length)>>();
        long[] large = [.. ids.Where(id => parts[id].LastBlock > ObjectBlock.FirstSeq)];
        if (large.Length > 0)
        {
            await using var command = new NpgsqlCommand(LargePlacesSql, connection, transaction) { Parameters = { new NpgsqlParameter<long[]>("ids", large) } };
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                var place = reader.GetInt64(0);
                var seq = reader.GetInt64(1);
                if (seq == 0)
                {
                    parts[place] = new PlaceParts(CopyBytes(reader, 3, found), CopyBytes(reader, 4, found), CopyBytes(reader, 5, found), reader.GetInt64(2));
                    continue;
                }

                if (!later.TryGetValue(place, out var blocks))
                {
                    later[place] = blocks = [];
                }

                var (start, length) = CopyBytes(reader, 3, found);
                blocks.Add((seq, start, length));
            }

            foreach (var blocks in later.Values)
            {
                blocks.Sort(static (a, b) => a.Seq.CompareTo(b.Seq));
            }
        }

        for (var i = 0; i < ids.Length; i++)
        {
            if (i > 0)
            {
                reply.Write(","u8);
            }

            var place = parts[ids[i]];
            reply.Write(Slice(found, place.Head));
            var comma = place.Block.Length > 0;
            reply.Write(Slice(found, place.Block));
            foreach (var block in later.GetValueOrDefault(ids[i]) ?? [])
            {
                if (comma)
                {
                    reply.Write(","u8);
                }

                reply.Write(found.Slice(block.Start, block.Length));
                comma = true;
            }

            reply.Write(Slice(found, place.Tail));
        }
    }

    // Columns 3 to 6: last_block, head, block, tail.
    private static PlaceParts ReadParts(NpgsqlDataReader reader, PooledBuffer found) =>
        new(CopyBytes(reader, 4, found), CopyBytes(reader, 5, found), CopyBytes(reader, 6, found), reader.GetInt64(3));

    private static ReadOnlySpan<byte> Slice(PooledBuffer found, (int Start, int Length) range) => found.Slice(range.Start, range.Length);

    private static (int Start, int Length) CopyBytes(NpgsqlDataReader reader, int ordinal, PooledBuffer found)
    {
        var start = found.Length;
        var length = (int)reader.GetBytes(ordinal, 0, null, 0, 0);
        var memory = found.GetMemory(length);
        if (MemoryMarshal.TryGetArray((ReadOnlyMemory<byte>)memory, out var segment))
        {
            reader.GetBytes(ordinal, 0, segment.Array, segment.Offset, length);
        }

        found.Advance(length);
        return (start, length);
    }
}

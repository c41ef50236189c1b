using System.Buffers;
using System.Data.Common;
using System.Text.Json;
using Pavoro.Contracts;

namespace Pavoro.Server.Storage;

/// <summary>
/// The store logic shared by the SQL databases. A place is one row of places holding its reply JSON up to the objects
/// array (head), from the array's end on (tail) and its first block of objects; further blocks are rows of place_blocks,
/// so that a reply is stored pieces copied in order. Each object's block is found through place_objects; a change reads
/// and rewrites only the blocks that hold its objects.
/// </summary>
public abstract class SqlAnchorStore : IAnchorStore
{
    private const string DefaultInsertPlaceSql =
        "INSERT INTO places (pid, cloudanchor, lat, lon, author, date, altitude, hacc, vacc, object_count, last_block, head, tail, block, stored_bytes) " +
        "VALUES (@pid, @cloudanchor, @lat, @lon, @author, @date, @altitude, @hacc, @vacc, @count, @last, @head, @tail, @block, @bytes) " +
        "ON CONFLICT (cloudanchor) DO NOTHING RETURNING id";

    // The first schema kept all of a place's objects as one JSON text in places.objects.
    private const string FirstSchemaRowsSql =
        "SELECT id, pid, cloudanchor, lat, lon, author, date, altitude, hacc, vacc, objects FROM places WHERE id > @after ORDER BY id LIMIT 1000";

    private const string MigratedPlaceSql =
        "UPDATE places SET object_count = @count, last_block = @last, head = @head, tail = @tail, block = @block WHERE id = @id";

    private const string OldestSql = "SELECT id FROM places WHERE date < @before ORDER BY date, id LIMIT @count";

    private const string CountsSql = "UPDATE places SET object_count = @count, last_block = @last, stored_bytes = @bytes WHERE id = @id";

    private const string ReadFirstBlockSql = "SELECT block FROM places WHERE id = @id";
    private const string WriteFirstBlockSql = "UPDATE places SET block = @block WHERE id = @id";

    /// <summary>Inserts a place from the parameters of <see cref="InsertPlaceAsync"/>, returning its id, or nothing when its cloud anchor id is taken.</summary>
    protected virtual string InsertPlaceSql => DefaultInsertPlaceSql;

    /// <summary>
    /// Pieces of recently changed places, for a store whose places carry a version that each change bumps in
    /// <see cref="WriteChangeAsync"/>; without it an edit's reply is read back from the database.
    /// </summary>
    protected virtual PlaceCache? Cache => null;

    /// <summary>Creates every table and index that is missing, in the current form.</summary>
    protected abstract string SchemaSql { get; }

    /// <summary>Selects 1 when places still has the first schema's objects column.</summary>
    protected abstract string FirstSchemaProbeSql { get; }

    /// <summary>Adds the current columns to a first-schema places table.</summary>
    protected abstract string UpgradeFirstSchemaSql { get; }

    /// <summary>Selects 1 when places has the stored_bytes column.</summary>
    protected abstract string StoredBytesProbeSql { get; }

    /// <summary>Adds stored_bytes to a places table made before it and fills it from each place's pieces.</summary>
    protected abstract string AddStoredBytesSql { get; }

    /// <summary>
    /// Selects id, object_count, last_block, stored_bytes (and version, for a store with a <see cref="Cache"/>) of the
    /// place with @cloudanchor and keeps others from changing it until commit.
    /// </summary>
    protected abstract string LockPlaceSql { get; }

    public abstract string Where { get; }

    public abstract ValueTask DisposeAsync();

    public async Task WriteNearAsync(double latitude, double longitude, double radiusMeters, int limit, IBufferWriter<byte> reply, CancellationToken cancellationToken)
    {
        await using var near = await OpenNearAsync(new NearQuery(latitude, longitude, radiusMeters, limit, ReadPiecesAlong: true), cancellationToken);
        await near.WriteAsync(ReplyChunks.Into(reply), cancellationToken);
    }

    public abstract Task<NearReply> OpenNearAsync(NearQuery query, CancellationToken cancellationToken);

    public async Task<int> DeleteStoredBeforeAsync(string storedBefore, int count, CancellationToken cancellationToken)
    {
        await using var borrowed = await BorrowAsync(cancellationToken);
        var connection = borrowed.Connection;
        await using var transaction = await BeginAsync(connection, write: true, cancellationToken);
        var ids = new List<long>();
        await using (var command = Command(connection, transaction, OldestSql, ("@before", storedBefore), ("@count", count)))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                ids.Add(reader.GetInt64(0));
            }
        }

        if (ids.Count > 0)
        {
            await DeletePlacesAsync(connection, transaction, ids, cancellationToken);
        }

        await transaction.CommitAsync(cancellationToken);
        return ids.Count;
    }

    /// <summary>Deletes the places with these keys, their blocks and their objects' index entries.</summary>
    protected abstract Task DeletePlacesAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<long> places, CancellationToken cancellationToken);

    /// <summary>Brings a schema that <see cref="SchemaSql"/> found already up to date with columns added since.</summary>
    protected virtual Task UpgradeAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) => Task.CompletedTask;

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>Takes back a connection from <see cref="OpenAsync"/> once its call is done.</summary>
    protected internal virtual ValueTask GiveBackAsync(DbConnection connection) => connection.DisposeAsync();

    /// <summary>Begins a transaction; a write transaction takes the write lock at once so that writers queue instead of failing.</summary>
    protected abstract ValueTask<DbTransaction> BeginAsync(DbConnection connection, bool write, CancellationToken cancellationToken);

    /// <summary>Keeps other server instances from changing the schema until the transaction ends.</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Runs once on the connection before the schema is made (database-wide settings).</summary>
    protected virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Stores blocks after the first in place_blocks, replacing those with the same numbers.</summary>
    protected abstract Task WriteBlocksAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<ObjectBlock> blocks, CancellationToken cancellationToken);

    protected abstract Task DeleteBlocksAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<long> seqs, CancellationToken cancellationToken);

    /// <summary>The blocks after the first with these numbers that place_blocks holds for the place.</summary>
    protected abstract Task<List<ObjectBlock>> ReadBlocksAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<long> seqs, CancellationToken cancellationToken);

    /// <summary>Records which block holds each object; an id the place has listed already keeps its first entry.</summary>
    protected abstract Task IndexObjectsAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<(string Id, long Block)> objects, CancellationToken cancellationToken);

    /// <summary>The block of each of these objects that the place holds; ids it lacks are not in the answer.</summary>
    protected abstract Task<Dictionary<string, long>> FindBlocksAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<string> ids, CancellationToken cancellationToken);

    protected abstract Task UnindexObjectsAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<string> ids, CancellationToken cancellationToken);

    /// <summary>Writes the place's JSON as the transaction sees it.</summary>
    protected abstract Task WritePlaceAsync(DbConnection connection, DbTransaction transaction, long place, IBufferWriter<byte> reply, CancellationToken cancellationToken);

    /// <summary>
    /// Writes the change's blocks, index entries and counts; returns the place's version after it (a store that keeps
    /// versions bumps it here, in the change's transaction), 0 for a store without versions.
    /// </summary>
    protected virtual async Task<long> WriteChangeAsync(DbConnection connection, DbTransaction transaction, long place, PlaceWrite write, CancellationToken cancellationToken)
    {
        await WriteAnyBlocksAsync(connection, transaction, place, write.Blocks, cancellationToken);
        if (write.Indexed.Count > 0)
        {
            await IndexObjectsAsync(connection, transaction, place, write.Indexed, cancellationToken);
        }

        if (write.Unindexed.Count > 0)
        {
            await UnindexObjectsAsync(connection, transaction, place, write.Unindexed, cancellationToken);
        }

        // An update of objects to texts of the same lengths, the usual one, leaves the place's row as it was.
        if (write.CountsChange)
        {
            await using var counts = Command(connection, transaction, CountsSql,
                ("@count", write.Count), ("@last", write.LastBlock), ("@bytes", write.StoredBytes), ("@id", place));
            await counts.ExecuteNonQueryAsync(cancellationToken);
        }

        return 0;
    }

    /// <summary>
    /// Writes the change in one statement of its own transaction if the place is still at <paramref name="version"/>;
    /// the version after it, or null when the place had moved on (nothing is written then). For a store with a
    /// <see cref="Cache"/>.
    /// </summary>
    protected virtual Task<long?> TryWriteOnVersionAsync(DbConnection connection, long place, PlaceWrite write, long version, CancellationToken cancellationToken) =>
        Task.FromResult<long?>(null);

    /// <summary>The place's pieces and version as the transaction sees them, for a store with a <see cref="Cache"/>.</summary>
    protected virtual Task<PlacePieces> ReadPiecesAsync(DbConnection connection, DbTransaction transaction, long place, CancellationToken cancellationToken) =>
        throw new NotSupportedException("This store keeps no versions of its places.");

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var borrowed = await BorrowAsync(cancellationToken);
        var connection = borrowed.Connection;
        await PrepareDatabaseAsync(connection, cancellationToken);
        await using var transaction = await BeginAsync(connection, write: true, cancellationToken);
        await LockSchemaAsync(connection, transaction, cancellationToken);
        bool firstSchema;
        await using (var probe = Command(connection, transaction, FirstSchemaProbeSql))
        {
            firstSchema = await probe.ExecuteScalarAsync(cancellationToken) is not (null or DBNull);
        }

        if (firstSchema)
        {
            await using var upgrade = Command(connection, transaction, UpgradeFirstSchemaSql);
            await upgrade.ExecuteNonQueryAsync(cancellationToken);
        }

        await using (var schema = Command(connection, transaction, SchemaSql))
        {
            await schema.ExecuteNonQueryAsync(cancellationToken);
        }

        await UpgradeAsync(connection, transaction, cancellationToken);

        if (firstSchema)
        {
            await MigrateFirstSchemaAsync(connection, transaction, cancellationToken);
        }

        // Made before stores kept their places' sizes: counted once from the pieces, in the same transaction.
        await using (var probe = Command(connection, transaction, StoredBytesProbeSql))
        {
            if (await probe.ExecuteScalarAsync(cancellationToken) is null or DBNull)
            {
                await using var add = Command(connection, transaction, AddStoredBytesSql);
                await add.ExecuteNonQueryAsync(cancellationToken);
            }
        }

        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<bool> IsReachableAsync(CancellationToken cancellationToken)
    {
        // A pooled connection that a database restart broke fails once and is dropped; the second try opens a new one.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var borrowed = await BorrowAsync(cancellationToken);
                await using var probe = Command(borrowed.Connection, null, "SELECT 1");
                await probe.ExecuteScalarAsync(cancellationToken);
                return true;
            }
            catch (Exception e) when (e is DbException or IOException or TimeoutException)
            {
                if (attempt == 2)
                {
                    return false;
                }
            }
        }
    }

    public async Task<bool> CreateAsync(NewPlace place, CancellationToken cancellationToken)
    {
        await using var borrowed = await BorrowAsync(cancellationToken);
        var connection = borrowed.Connection;
        await using var transaction = await BeginAsync(connection, write: true, cancellationToken);
        if (await InsertPlaceAsync(connection, transaction, place, cancellationToken) is not { } id)
        {
            return false;
        }

        await StoreBlocksAsync(connection, transaction, id, place, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    public Task<EditOutcome> EditObjectsAsync(string cloudAnchor, ObjectChange change, int maxObjectsPerPlace, IBufferWriter<byte> reply, CancellationToken cancellationToken) =>
        EditObjectsAsync(cloudAnchor, change, maxObjectsPerPlace, long.MaxValue, reply, cancellationToken);

    public async Task<EditOutcome> EditObjectsAsync(
        string cloudAnchor, ObjectChange change, int maxObjectsPerPlace, long maxPlaceBytes, IBufferWriter<byte> reply, CancellationToken cancellationToken)
    {
        await using var borrowed = await BorrowAsync(cancellationToken);
        var connection = borrowed.Connection;
        if (change.Kind == ChangeKind.Append && Cache?.Latest(cloudAnchor) is { } known && (long)known.Pieces.Count + change.Objects.Count <= maxObjectsPerPlace)
        {
            var (place, cached) = known;
            var appended = Appended(cached, change.Objects);
            // A refusal is left to the locking path, which checks against the database's own figures.
            if (!Grows(cached.StoredBytes, appended.StoredBytes, maxPlaceBytes)
                && await TryWriteOnVersionAsync(connection, place, appended, cached.Version, cancellationToken) is { } bumped)
            {
                var after = cached.With(appended, bumped);
                Cache.Keep(place, after, cloudAnchor);
                after.WriteTo(reply);
                return new EditOutcome(EditStatus.Done, appended.Count);
            }
        }

        await using var transaction = await BeginAsync(connection, write: true, cancellationToken);

        long id;
        int count;
        long last;
        long bytes;
        int held;
        PlacePieces? before = null;
        await using (var command = Command(connection, transaction, LockPlaceSql, ("@cloudanchor", cloudAnchor)))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
            {
                return new EditOutcome(EditStatus.PlaceNotFound);
            }

            (id, count, last, bytes) = (reader.GetInt64(0), reader.GetInt32(1), reader.GetInt64(2), reader.GetInt64(3));
            held = count;
            // The row is locked: held for exactly its version, the cached pieces are the place as the database has it.
            before = Cache?.Find(id, reader.GetInt64(4));
        }

        // Returning before the commit rolls everything back.
        PlaceWrite write;
        if (change.Kind == ChangeKind.Append)
        {
            if ((long)count + change.Objects.Count > maxObjectsPerPlace)
            {
                return new EditOutcome(EditStatus.PlaceFull, count);
            }

            var lastBlock = (await BlocksAsync(connection, transaction, id, before, [last], cancellationToken)).SingleOrDefault();
            write = Appending(lastBlock, last, count, bytes, change.Objects);
            count = write.Count;
        }
        else
        {
            var ids = change.Objects.Select(o => o.Id).ToArray();
            var where = await FindBlocksAsync(connection, transaction, id, ids, cancellationToken);
            if (ids.FirstOrDefault(o => !where.ContainsKey(o)) is { } unknown)
            {
                return new EditOutcome(EditStatus.ObjectNotFound, count, unknown);
            }

            var blocks = (await BlocksAsync(connection, transaction, id, before, [.. where.Values.Distinct().Order()], cancellationToken)).ToDictionary(b => b.Seq);
            var blockBytes = blocks.Values.Sum(b => (long)b.JsonBytes);
            for (var i = 0; i < change.Objects.Count; i++)
            {
                var item = change.Objects[i];
                var block = blocks[where[item.Id]];
                var at = i;
                if (!(change.Kind == ChangeKind.Update ? block.Replace(item.Id, stored => change.Updated(at, stored)) : block.Remove(item.Id)))
                {
                    throw new InvalidDataException($"Object {item.Id} is not in block {block.Seq}, where the index puts it.");
                }
            }

            count -= change.Kind == ChangeKind.Delete ? ids.Length : 0;
            var storedBytes = bytes + blocks.Values.Sum(b => (long)b.JsonBytes) - blockBytes;
            write = new PlaceWrite([.. blocks.Values], [], change.Kind == ChangeKind.Delete ? ids : [], count, last, storedBytes)
            {
                CountsChange = change.Kind == ChangeKind.Delete || storedBytes != bytes,
            };
        }

        if (Grows(bytes, write.StoredBytes, maxPlaceBytes))
        {
            return new EditOutcome(EditStatus.PlaceTooLarge, held, StoredBytes: (bytes, write.StoredBytes));
        }

        var version = await WriteChangeAsync(connection, transaction, id, write, cancellationToken);
        if (Cache is not { } cache)
        {
            await WritePlaceAsync(connection, transaction, id, reply, cancellationToken);
            await transaction.CommitAsync(cancellationToken);
            return new EditOutcome(EditStatus.Done, count);
        }

        var pieces = before?.With(write, version) ?? await ReadPiecesAsync(connection, transaction, id, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        // Only a committed version is kept: a rolled-back one may be given again to different contents.
        cache.Keep(id, pieces, cloudAnchor);
        pieces.WriteTo(reply);
        return new EditOutcome(EditStatus.Done, count);
    }

    /// <summary>Adds many places in one transaction, for filling a store quickly.</summary>
    internal virtual async Task ImportAsync(IEnumerable<Anchor> places, CancellationToken cancellationToken)
    {
        await using var borrowed = await BorrowAsync(cancellationToken);
        var connection = borrowed.Connection;
        await using var transaction = await BeginAsync(connection, write: true, cancellationToken);
        foreach (var place in places)
        {
            var stored = NewPlace.From(place);
            var id = await InsertPlaceAsync(connection, transaction, stored, cancellationToken);
            await StoreBlocksAsync(connection, transaction, id!.Value, stored, cancellationToken);
        }

        await transaction.CommitAsync(cancellationToken);
    }

    protected async ValueTask<BorrowedConnection> BorrowAsync(CancellationToken cancellationToken) => new(this, await OpenAsync(cancellationToken));

    protected internal static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    /// <summary>Adds what the store's own <see cref="InsertPlaceSql"/> takes beyond the place's columns.</summary>
    protected virtual void AddInsertParameters(DbCommand command, NewPlace place)
    {
    }

    private async Task<long?> InsertPlaceAsync(DbConnection connection, DbTransaction transaction, NewPlace stored, CancellationToken cancellationToken)
    {
        var place = stored.Place;
        var first = stored.Blocks[0];
        await using var command = Command(connection, transaction, InsertPlaceSql,
            ("@pid", place._id), ("@cloudanchor", place.cloudanchor), ("@lat", stored.Latitude), ("@lon", stored.Longitude),
            ("@author", place.author), ("@date", place.date),
            ("@altitude", (double)place.altitude), ("@hacc", (double)place.horizontalaccuracy), ("@vacc", (double)place.verticalaccuracy),
            ("@count", stored.Objects.Length), ("@last", stored.LastBlock),
            ("@head", stored.Head), ("@tail", stored.Tail), ("@block", first.Json()), ("@bytes", stored.StoredBytes));
        AddInsertParameters(command, stored);
        return await command.ExecuteScalarAsync(cancellationToken) is long id ? id : null;
    }

    // The first block is in the place's row already; the others and every object's entry go to their tables.
    private async Task StoreBlocksAsync(DbConnection connection, DbTransaction transaction, long id, NewPlace place, CancellationToken cancellationToken)
    {
        await WriteBlocksAsync(connection, transaction, id, [.. place.Blocks.Skip(1)], cancellationToken);
        await IndexObjectsAsync(connection, transaction, id, [.. place.Blocks.SelectMany(b => b.Objects.Select(o => (o.Id, b.Seq)))], cancellationToken);
    }

    // A change past the size limit is refused only when it makes the place larger: one that shrinks it always goes.
    private static bool Grows(long before, long after, long maxPlaceBytes) => after > maxPlaceBytes && after > before;

    // An add writes the last block with the new objects after those it holds, and new blocks when it is full.
    private static PlaceWrite Appending(ObjectBlock? lastBlock, long last, int count, long storedBytes, IReadOnlyList<StoredObject> objects)
    {
        var held = lastBlock?.Objects.Count ?? 0;
        var heldBytes = lastBlock?.JsonBytes ?? 0;
        var written = ObjectBlock.Append(lastBlock, last, objects);
        var grown = written.Sum(b => (long)b.JsonBytes) - (written.Count > 0 && written[0] == lastBlock ? heldBytes : 0);
        return new PlaceWrite(
            written,
            [.. written.SelectMany(b => b.Objects.Skip(b == lastBlock ? held : 0).Select(o => (o.Id, b.Seq)))],
            [],
            count + objects.Count,
            written.Count > 0 ? written[^1].Seq : last,
            storedBytes + grown);
    }

    private static PlaceWrite Appended(PlacePieces cached, IReadOnlyList<StoredObject> objects) =>
        Appending(cached.Block(cached.LastBlock) is { } json ? ObjectBlock.Read(cached.LastBlock, json) : null, cached.LastBlock, cached.Count, cached.StoredBytes, objects);

    // The blocks with these numbers, from the cached pieces of the place's current version when there are some.
    private Task<List<ObjectBlock>> BlocksAsync(DbConnection connection, DbTransaction transaction, long id, PlacePieces? cached, IReadOnlyList<long> seqs, CancellationToken cancellationToken) =>
        cached is null
            ? ReadAnyBlocksAsync(connection, transaction, id, seqs, cancellationToken)
            : Task.FromResult<List<ObjectBlock>>([.. seqs.Select(s => cached.Block(s) is { } json ? ObjectBlock.Read(s, json) : null).OfType<ObjectBlock>()]);

    private async Task<List<ObjectBlock>> ReadAnyBlocksAsync(DbConnection connection, DbTransaction transaction, long id, IReadOnlyList<long> seqs, CancellationToken cancellationToken)
    {
        var blocks = new List<ObjectBlock>(seqs.Count);
        if (seqs.Contains(ObjectBlock.FirstSeq))
        {
            await using var command = Command(connection, transaction, ReadFirstBlockSql, ("@id", id));
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            if (await reader.ReadAsync(cancellationToken))
            {
                blocks.Add(ObjectBlock.Read(ObjectBlock.FirstSeq, reader.GetFieldValue<byte[]>(0)));
            }
        }

        long[] later = [.. seqs.Where(s => s > ObjectBlock.FirstSeq)];
        if (later.Length > 0)
        {
            blocks.AddRange(await ReadBlocksAsync(connection, transaction, id, later, cancellationToken));
        }

        return blocks;
    }

    // The first block stays in the place's row even when empty; a later block that became empty goes.
    private async Task WriteAnyBlocksAsync(DbConnection connection, DbTransaction transaction, long id, IReadOnlyList<ObjectBlock> blocks, CancellationToken cancellationToken)
    {
        if (blocks.FirstOrDefault(b => b.Seq == ObjectBlock.FirstSeq) is { } first)
        {
            await using var command = Command(connection, transaction, WriteFirstBlockSql, ("@block", first.Json()), ("@id", id));
            await command.ExecuteNonQueryAsync(cancellationToken);
        }

        ObjectBlock[] kept = [.. blocks.Where(b => b.Seq > ObjectBlock.FirstSeq && !b.IsEmpty)];
        long[] emptied = [.. blocks.Where(b => b.Seq > ObjectBlock.FirstSeq && b.IsEmpty).Select(b => b.Seq)];
        if (kept.Length > 0)
        {
            await WriteBlocksAsync(connection, transaction, id, kept, cancellationToken);
        }

        if (emptied.Length > 0)
        {
            await DeleteBlocksAsync(connection, transaction, id, emptied, cancellationToken);
        }
    }

    // Rewrites each place of the first schema into its reply pieces and blocks, a batch of places at a time, in the
    // caller's transaction: a failure leaves the first schema as it was.
    private async Task MigrateFirstSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        long after = 0;
        while (true)
        {
            var batch = new List<(long Id, Anchor Place)>();
            await using (var rows = Command(connection, transaction, FirstSchemaRowsSql, ("@after", after)))
            await using (var reader = await rows.ExecuteReaderAsync(cancellationToken))
            {
                while (await reader.ReadAsync(cancellationToken))
                {
                    batch.Add((reader.GetInt64(0), FirstSchemaPlace(reader)));
                }
            }

            if (batch.Count == 0)
            {
                break;
            }

            foreach (var (id, place) in batch)
            {
                var stored = NewPlace.From(place);
                var first = stored.Blocks[0];
                await using (var update = Command(connection, transaction, MigratedPlaceSql,
                    ("@count", stored.Objects.Length), ("@last", stored.LastBlock), ("@head", stored.Head), ("@tail", stored.Tail),
                    ("@block", first.Json()), ("@id", id)))
                {
                    await update.ExecuteNonQueryAsync(cancellationToken);
                }

                await StoreBlocksAsync(connection, transaction, id, stored, cancellationToken);
            }

            after = batch[^1].Id;
        }

        await using var drop = Command(connection, transaction, "ALTER TABLE places DROP COLUMN objects");
        await drop.ExecuteNonQueryAsync(cancellationToken);
    }

    // The place as the first schema's reader made it, so that its reply stays the same byte for byte.
    private static Anchor FirstSchemaPlace(DbDataReader reader) => new()
    {
        _id = reader.GetString(1),
        cloudanchor = reader.GetString(2),
        location = new Location { type = "Point", coordinates = [(float)reader.GetDouble(3), (float)reader.GetDouble(4)] },
        author = reader.GetString(5),
        date = reader.GetString(6),
        altitude = (float)reader.GetDouble(7),
        horizontalaccuracy = (float)reader.GetDouble(8),
        verticalaccuracy = (float)reader.GetDouble(9),
        objects = JsonSerializer.Deserialize(reader.GetString(10), BackendJsonContext.Default.SceneObjectArray) ?? [],
    };
}

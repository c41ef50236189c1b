using System.Buffers;
using System.Data.Common;
using System.Text.Json;
using Pavoro.Contracts;

namespace Pavoro.Server.Storage;

/// <summary>
/// The store logic shared by the SQL databases: a place is one row holding its reply JSON around the objects, each
/// object one row of place_objects holding its own reply JSON, numbered in stored order.
/// </summary>
public abstract class SqlAnchorStore : IAnchorStore
{
    protected const string InsertPlaceSql =
        "INSERT INTO places (pid, cloudanchor, lat, lon, author, date, altitude, hacc, vacc, object_count, next_seq, head, tail) " +
        "VALUES (@pid, @cloudanchor, @lat, @lon, @author, @date, @altitude, @hacc, @vacc, @count, @count, @head, @tail) " +
        "ON CONFLICT (cloudanchor) DO NOTHING RETURNING id";

    // The first schema kept all of a place's objects as one JSON text in places.objects.
    private const string FirstSchemaRowsSql =
        "SELECT id, pid, cloudanchor, lat, lon, author, date, altitude, hacc, vacc, objects FROM places WHERE id > @after ORDER BY id LIMIT 1000";

    private const string MigratedPlaceSql = "UPDATE places SET object_count = @count, next_seq = @count, head = @head, tail = @tail WHERE id = @id";

    private const string CountsSql = "UPDATE places SET object_count = @count, next_seq = @next WHERE id = @id";

    /// <summary>Creates every table and index that is missing, in the current form.</summary>
    protected abstract string SchemaSql { get; }

    /// <summary>Selects 1 when places still has the first schema's objects column.</summary>
    protected abstract string FirstSchemaProbeSql { get; }

    /// <summary>Adds the current columns to a first-schema places table and creates place_objects.</summary>
    protected abstract string UpgradeFirstSchemaSql { get; }

    /// <summary>Selects id, object_count, next_seq of the place with @cloudanchor and keeps others from changing it until commit.</summary>
    protected abstract string LockPlaceSql { get; }

    public abstract string Where { get; }

    public abstract ValueTask DisposeAsync();

    public abstract Task WriteNearAsync(double latitude, double longitude, double radiusMeters, int limit, IBufferWriter<byte> reply, CancellationToken cancellationToken);

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>Begins a transaction; a write transaction takes the write lock at once so that writers queue instead of failing.</summary>
    protected abstract ValueTask<DbTransaction> BeginAsync(DbConnection connection, bool write, CancellationToken cancellationToken);

    /// <summary>Keeps other server instances from changing the schema until the transaction ends.</summary>
    protected virtual Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Runs once on the connection before the schema is made (database-wide settings).</summary>
    protected virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    protected abstract Task InsertObjectsAsync(DbConnection connection, DbTransaction transaction, long place, long firstSeq, IReadOnlyList<StoredObject> objects, CancellationToken cancellationToken);

    /// <summary>Replaces the JSON of the listed objects; returns the first listed id the place lacks, or null when all were there.</summary>
    protected abstract Task<string?> UpdateObjectsAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<StoredObject> objects, CancellationToken cancellationToken);

    /// <summary>Removes the listed objects; returns the first listed id the place lacks, and how many rows went.</summary>
    protected abstract Task<(string? Unknown, int Removed)> DeleteObjectsAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<string> ids, CancellationToken cancellationToken);

    /// <summary>Writes the place's JSON as the transaction sees it.</summary>
    protected abstract Task WritePlaceAsync(DbConnection connection, DbTransaction transaction, long place, IBufferWriter<byte> reply, CancellationToken cancellationToken);

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await PrepareDatabaseAsync(connection, cancellationToken);
        await using var transaction = await BeginAsync(connection, write: true, cancellationToken);
        await LockSchemaAsync(connection, transaction, cancellationToken);
        await using (var probe = Command(connection, transaction, FirstSchemaProbeSql))
        {
            if (await probe.ExecuteScalarAsync(cancellationToken) is not (null or DBNull))
            {
                await MigrateFirstSchemaAsync(connection, transaction, cancellationToken);
            }
        }

        await using (var schema = Command(connection, transaction, SchemaSql))
        {
            await schema.ExecuteNonQueryAsync(cancellationToken);
        }

        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<bool> CreateAsync(NewPlace place, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginAsync(connection, write: true, cancellationToken);
        var id = await InsertPlaceAsync(connection, transaction, place, cancellationToken);
        if (id is null)
        {
            return false;
        }

        await InsertObjectsAsync(connection, transaction, id.Value, 0, place.Objects, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    public async Task<EditOutcome> EditObjectsAsync(string cloudAnchor, ObjectChange change, int maxObjectsPerPlace, IBufferWriter<byte> reply, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginAsync(connection, write: true, cancellationToken);

        long id;
        int count;
        long next;
        await using (var command = Command(connection, transaction, LockPlaceSql, ("@cloudanchor", cloudAnchor)))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
            {
                return new EditOutcome(EditStatus.PlaceNotFound);
            }

            (id, count, next) = (reader.GetInt64(0), reader.GetInt32(1), reader.GetInt64(2));
        }

        // Returning before the commit rolls everything back.
        switch (change.Kind)
        {
            case ChangeKind.Append:
                if ((long)count + change.Objects.Count > maxObjectsPerPlace)
                {
                    return new EditOutcome(EditStatus.PlaceFull, count);
                }

                await InsertObjectsAsync(connection, transaction, id, next, change.Objects, cancellationToken);
                await SetCountsAsync(connection, transaction, id, count += change.Objects.Count, next + change.Objects.Count, cancellationToken);
                break;
            case ChangeKind.Update:
                if (await UpdateObjectsAsync(connection, transaction, id, change.Objects, cancellationToken) is { } unknownUpdate)
                {
                    return new EditOutcome(EditStatus.ObjectNotFound, count, unknownUpdate);
                }

                break;
            default:
                var (unknownDelete, removed) = await DeleteObjectsAsync(connection, transaction, id, [.. change.Objects.Select(o => o.Id)], cancellationToken);
                if (unknownDelete is not null)
                {
                    return new EditOutcome(EditStatus.ObjectNotFound, count, unknownDelete);
                }

                await SetCountsAsync(connection, transaction, id, count -= removed, next, cancellationToken);
                break;
        }

        await WritePlaceAsync(connection, transaction, id, reply, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return new EditOutcome(EditStatus.Done, count);
    }

    /// <summary>Adds many places in one transaction, for filling a store quickly.</summary>
    internal virtual async Task ImportAsync(IEnumerable<Anchor> places, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginAsync(connection, write: true, cancellationToken);
        foreach (var place in places)
        {
            var stored = NewPlace.From(place);
            var id = await InsertPlaceAsync(connection, transaction, stored, cancellationToken);
            await InsertObjectsAsync(connection, transaction, id!.Value, 0, stored.Objects, cancellationToken);
        }

        await transaction.CommitAsync(cancellationToken);
    }

    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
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

    private static async Task<long?> InsertPlaceAsync(DbConnection connection, DbTransaction transaction, NewPlace stored, CancellationToken cancellationToken)
    {
        var place = stored.Place;
        await using var command = Command(connection, transaction, InsertPlaceSql,
            ("@pid", place._id), ("@cloudanchor", place.cloudanchor), ("@lat", stored.Latitude), ("@lon", stored.Longitude),
            ("@author", place.author), ("@date", place.date),
            ("@altitude", (double)place.altitude), ("@hacc", (double)place.horizontalaccuracy), ("@vacc", (double)place.verticalaccuracy),
            ("@count", stored.Objects.Length), ("@head", stored.Head), ("@tail", stored.Tail));
        return await command.ExecuteScalarAsync(cancellationToken) is long id ? id : null;
    }

    private static async Task SetCountsAsync(DbConnection connection, DbTransaction transaction, long id, int count, long next, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, CountsSql, ("@count", count), ("@next", next), ("@id", id));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    // Rewrites each place of the first schema into its reply pieces and object rows, a batch of places at a time, in the
    // caller's transaction: a failure leaves the first schema as it was.
    private async Task MigrateFirstSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using (var upgrade = Command(connection, transaction, UpgradeFirstSchemaSql))
        {
            await upgrade.ExecuteNonQueryAsync(cancellationToken);
        }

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
                await InsertObjectsAsync(connection, transaction, id, 0, stored.Objects, cancellationToken);
                await using var update = Command(connection, transaction, MigratedPlaceSql,
                    ("@count", stored.Objects.Length), ("@head", stored.Head), ("@tail", stored.Tail), ("@id", id));
                await update.ExecuteNonQueryAsync(cancellationToken);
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

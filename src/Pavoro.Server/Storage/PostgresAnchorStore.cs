using System.Buffers;
using System.Data;
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using Pavoro.Contracts;
using Pavoro.Server.Settings;

namespace Pavoro.Server.Storage;

/// <summary>
/// Places in PostgreSQL, so that several server instances can share them; a GiST index over the points serves the near
/// query, and the database joins each place's stored JSON pieces into its reply.
/// </summary>
public sealed class PostgresAnchorStore : SqlAnchorStore
{
    // Any fixed key: instances starting together create or upgrade the schema one after the other.
    private const long SchemaLockKey = 0x7061766f726f;

    private const string ObjectsTableSql = """
        CREATE TABLE IF NOT EXISTS place_objects (
            place bigint NOT NULL,
            seq bigint NOT NULL,
            oid text NOT NULL,
            json bytea NOT NULL,
            PRIMARY KEY (place, seq));
        """;

    private const string BoxSql = "SELECT id, lat, lon FROM places WHERE point(lat, lon) <@ box(point(@minlat, @minlon), point(@maxlat, @maxlon))";

    // A place's JSON is its head, its objects' JSON in stored order joined by commas, and its tail.
    private const string PlaceJsonSql =
        "p.head || coalesce((SELECT string_agg(o.json, ','::bytea ORDER BY o.seq) FROM place_objects o WHERE o.place = p.id), ''::bytea) || p.tail";

    private const string NearJsonSql =
        $"SELECT string_agg({PlaceJsonSql}, ','::bytea ORDER BY r.n) FROM unnest(@ids) WITH ORDINALITY AS r(id, n) JOIN places p ON p.id = r.id";

    private const string OnePlaceJsonSql = $"SELECT {PlaceJsonSql} FROM places p WHERE p.id = @id";

    private const string InsertObjectsSql =
        "INSERT INTO place_objects (place, seq, oid, json) " +
        "SELECT @place, @first + u.n - 1, u.oid, u.json FROM unnest(@oids, @jsons) WITH ORDINALITY AS u(oid, json, n)";

    private const string UpdateObjectsSql =
        "UPDATE place_objects o SET json = u.json FROM unnest(@oids, @jsons) AS u(oid, json) " +
        "WHERE o.place = @place AND o.oid = u.oid RETURNING o.oid";

    private const string DeleteObjectsSql = "DELETE FROM place_objects WHERE place = @place AND oid = ANY(@oids) RETURNING oid";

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
        var connection = builder.ConnectionStringBuilder;
        Where = $"PostgreSQL database {connection.Database} on {connection.Host}:{connection.Port}";
    }

    public override string Where { get; }

    protected override string SchemaSql { get; } = $"""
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
            next_seq bigint NOT NULL DEFAULT 0,
            head bytea NOT NULL DEFAULT ''::bytea,
            tail bytea NOT NULL DEFAULT ''::bytea);
        CREATE INDEX IF NOT EXISTS places_point ON places USING gist (point(lat, lon));
        {ObjectsTableSql}
        CREATE INDEX IF NOT EXISTS place_objects_oid ON place_objects (place, oid);
        """;

    protected override string FirstSchemaProbeSql =>
        "SELECT 1 FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = 'places' AND column_name = 'objects'";

    protected override string UpgradeFirstSchemaSql { get; } = $"""
        ALTER TABLE places
            ADD COLUMN object_count integer NOT NULL DEFAULT 0,
            ADD COLUMN next_seq bigint NOT NULL DEFAULT 0,
            ADD COLUMN head bytea NOT NULL DEFAULT ''::bytea,
            ADD COLUMN tail bytea NOT NULL DEFAULT ''::bytea;
        {ObjectsTableSql}
        """;

    protected override string LockPlaceSql => "SELECT id, object_count, next_seq FROM places WHERE cloudanchor = @cloudanchor FOR UPDATE";

    public override async Task WriteNearAsync(double latitude, double longitude, double radiusMeters, int limit, IBufferWriter<byte> reply, CancellationToken cancellationToken)
    {
        var near = new NearestPlaces(latitude, longitude, radiusMeters);
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        // Points never change, so the boxes need no common snapshot; the places' JSON is read in one statement.
        foreach (var box in GeoBox.Around(latitude, longitude, radiusMeters))
        {
            await using var command = new NpgsqlCommand(BoxSql, connection)
            {
                Parameters =
                {
                    new NpgsqlParameter<double>("minlat", box.MinLatitude),
                    new NpgsqlParameter<double>("minlon", box.MinLongitude),
                    new NpgsqlParameter<double>("maxlat", box.MaxLatitude),
                    new NpgsqlParameter<double>("maxlon", box.MaxLongitude),
                },
            };
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                near.Consider(reader.GetInt64(0), reader.GetDouble(1), reader.GetDouble(2));
            }
        }

        var ids = near.Nearest(Math.Max(0, limit));
        reply.Write("["u8);
        if (ids.Length > 0)
        {
            await using var command = new NpgsqlCommand(NearJsonSql, connection) { Parameters = { new NpgsqlParameter<long[]>("ids", ids) } };
            await CopyValueAsync(command, reply, cancellationToken);
        }

        reply.Write("]"u8);
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();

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

    protected override async Task InsertObjectsAsync(DbConnection connection, DbTransaction transaction, long place, long firstSeq, IReadOnlyList<StoredObject> objects, CancellationToken cancellationToken)
    {
        if (objects.Count == 0)
        {
            return;
        }

        await using var command = ObjectsCommand(connection, transaction, InsertObjectsSql, place, objects);
        command.Parameters.Add(new NpgsqlParameter<long>("first", firstSeq));
        await command.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override async Task<string?> UpdateObjectsAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<StoredObject> objects, CancellationToken cancellationToken)
    {
        await using var command = ObjectsCommand(connection, transaction, UpdateObjectsSql, place, objects);
        var changed = await ReturnedIdsAsync(command, cancellationToken);
        return objects.Select(o => o.Id).FirstOrDefault(id => !changed.Contains(id));
    }

    protected override async Task<(string? Unknown, int Removed)> DeleteObjectsAsync(DbConnection connection, DbTransaction transaction, long place, IReadOnlyList<string> ids, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(DeleteObjectsSql, (NpgsqlConnection)connection, (NpgsqlTransaction)transaction)
        {
            Parameters = { new NpgsqlParameter<long>("place", place), new NpgsqlParameter<string[]>("oids", [.. ids]) },
        };
        var removed = 0;
        var gone = new HashSet<string>(StringComparer.Ordinal);
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                gone.Add(reader.GetString(0));
                removed++;
            }
        }

        return (ids.FirstOrDefault(id => !gone.Contains(id)), removed);
    }

    protected override async Task WritePlaceAsync(DbConnection connection, DbTransaction transaction, long place, IBufferWriter<byte> reply, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(OnePlaceJsonSql, (NpgsqlConnection)connection, (NpgsqlTransaction)transaction)
        {
            Parameters = { new NpgsqlParameter<long>("id", place) },
        };
        await CopyValueAsync(command, reply, cancellationToken);
    }

    internal override async Task ImportAsync(IEnumerable<Anchor> places, CancellationToken cancellationToken)
    {
        // Two connections so that places and their objects stream side by side, each in one COPY.
        await using var placesConnection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using var objectsConnection = await _dataSource.OpenConnectionAsync(cancellationToken);
        long id;
        await using (var max = new NpgsqlCommand("SELECT coalesce(max(id), 0) FROM places", placesConnection))
        {
            id = (long)(await max.ExecuteScalarAsync(cancellationToken))!;
        }

        await using (var placeRows = await placesConnection.BeginBinaryImportAsync(
            "COPY places (id, pid, cloudanchor, lat, lon, author, date, altitude, hacc, vacc, object_count, next_seq, head, tail) FROM STDIN (FORMAT BINARY)", cancellationToken))
        await using (var objectRows = await objectsConnection.BeginBinaryImportAsync(
            "COPY place_objects (place, seq, oid, json) FROM STDIN (FORMAT BINARY)", cancellationToken))
        {
            foreach (var place in places)
            {
                await WriteRowsAsync(placeRows, objectRows, ++id, NewPlace.From(place), cancellationToken);
            }

            await placeRows.CompleteAsync(cancellationToken);
            await objectRows.CompleteAsync(cancellationToken);
        }

        await using var finish = new NpgsqlCommand(
            "SELECT setval(pg_get_serial_sequence('places', 'id'), @id); ANALYZE places; ANALYZE place_objects", placesConnection)
        {
            Parameters = { new NpgsqlParameter<long>("id", Math.Max(1, id)) },
        };
        await finish.ExecuteNonQueryAsync(cancellationToken);
    }

    private static async Task WriteRowsAsync(NpgsqlBinaryImporter places, NpgsqlBinaryImporter objects, long id, NewPlace stored, CancellationToken cancellationToken)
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
        await places.WriteAsync((long)stored.Objects.Length, NpgsqlDbType.Bigint, cancellationToken);
        await places.WriteAsync(stored.Head, NpgsqlDbType.Bytea, cancellationToken);
        await places.WriteAsync(stored.Tail, NpgsqlDbType.Bytea, cancellationToken);
        for (var seq = 0; seq < stored.Objects.Length; seq++)
        {
            await objects.StartRowAsync(cancellationToken);
            await objects.WriteAsync(id, NpgsqlDbType.Bigint, cancellationToken);
            await objects.WriteAsync((long)seq, NpgsqlDbType.Bigint, cancellationToken);
            await objects.WriteAsync(stored.Objects[seq].Id, NpgsqlDbType.Text, cancellationToken);
            await objects.WriteAsync(stored.Objects[seq].Json, NpgsqlDbType.Bytea, cancellationToken);
        }
    }

    private static NpgsqlCommand ObjectsCommand(DbConnection connection, DbTransaction transaction, string sql, long place, IReadOnlyList<StoredObject> objects) =>
        new(sql, (NpgsqlConnection)connection, (NpgsqlTransaction)transaction)
        {
            Parameters =
            {
                new NpgsqlParameter<long>("place", place),
                new NpgsqlParameter<string[]>("oids", [.. objects.Select(o => o.Id)]),
                new NpgsqlParameter<byte[][]>("jsons", [.. objects.Select(o => o.Json)]) { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bytea },
            },
        };

    private static async Task<HashSet<string>> ReturnedIdsAsync(NpgsqlCommand command, CancellationToken cancellationToken)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            ids.Add(reader.GetString(0));
        }

        return ids;
    }

    // Streams the one bytea the command selects into the reply, without a copy of its own.
    private static async Task CopyValueAsync(NpgsqlCommand command, IBufferWriter<byte> reply, CancellationToken cancellationToken)
    {
        await using var reader = await command.ExecuteReaderAsync(CommandBehavior.SequentialAccess, cancellationToken);
        if (!await reader.ReadAsync(cancellationToken) || await reader.IsDBNullAsync(0, cancellationToken))
        {
            throw new InvalidOperationException("The places to answer with are not stored.");
        }

        await using var value = await reader.GetStreamAsync(0, cancellationToken);
        while (true)
        {
            var buffer = reply.GetMemory(16 * 1024);
            var read = await value.ReadAsync(buffer, cancellationToken);
            if (read == 0)
            {
                return;
            }

            reply.Advance(read);
        }
    }
}

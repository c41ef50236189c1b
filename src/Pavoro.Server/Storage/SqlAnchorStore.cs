using System.Data.Common;
using System.Text.Json;
using Pavoro.Contracts;

namespace Pavoro.Server.Storage;

/// <summary>The store logic shared by the SQL databases: a place is one row, its objects one JSON text in stored order.</summary>
public abstract class SqlAnchorStore : IAnchorStore
{
    protected const string PlaceColumns = "id, pid, cloudanchor, lat, lon, author, date, altitude, hacc, vacc, objects";

    private const string InsertSql =
        "INSERT INTO places (pid, cloudanchor, lat, lon, author, date, altitude, hacc, vacc, objects) " +
        "VALUES (@pid, @cloudanchor, @lat, @lon, @author, @date, @altitude, @hacc, @vacc, @objects) " +
        "ON CONFLICT (cloudanchor) DO NOTHING RETURNING id";

    private const string UpdateObjectsSql = "UPDATE places SET objects = @objects WHERE id = @id";

    /// <summary>Selects <see cref="PlaceColumns"/> of the places inside @minlat..@maxlat, @minlon..@maxlon through the spatial index.</summary>
    protected abstract string BoxSql { get; }

    /// <summary>Selects <see cref="PlaceColumns"/> of the place with @cloudanchor and keeps others from changing it until commit.</summary>
    protected abstract string LockPlaceSql { get; }

    public abstract Task InitializeAsync(CancellationToken cancellationToken);

    public abstract ValueTask DisposeAsync();

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>Begins a transaction; a write transaction takes the write lock at once so that writers queue instead of failing.</summary>
    protected abstract ValueTask<DbTransaction> BeginAsync(DbConnection connection, bool write, CancellationToken cancellationToken);

    public async Task<IReadOnlyList<Anchor>> FindNearAsync(double latitude, double longitude, double radiusMeters, int limit, CancellationToken cancellationToken)
    {
        if (limit <= 0)
        {
            return [];
        }

        var boxes = GeoBox.Around(latitude, longitude, radiusMeters);
        await using var connection = await OpenAsync(cancellationToken);
        // One statement is a transaction of its own; the two halves of a box split at the 180th meridian share one.
        await using var transaction = boxes.Count > 1 ? await BeginAsync(connection, write: false, cancellationToken) : null;

        var near = new List<(double Distance, long Id, Anchor Place, string Objects)>();
        foreach (var box in boxes)
        {
            await using var command = Command(connection, transaction, BoxSql,
                ("@minlat", box.MinLatitude), ("@maxlat", box.MaxLatitude), ("@minlon", box.MinLongitude), ("@maxlon", box.MaxLongitude));
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            while (await reader.ReadAsync(cancellationToken))
            {
                var distance = GreatCircle.DistanceMeters(latitude, longitude, reader.GetDouble(3), reader.GetDouble(4));
                if (distance <= radiusMeters)
                {
                    near.Add((distance, reader.GetInt64(0), ReadPlaceWithoutObjects(reader), reader.GetString(10)));
                }
            }
        }

        if (transaction is not null)
        {
            await transaction.CommitAsync(cancellationToken);
        }

        // Objects are read only for the places that make it into the reply.
        near.Sort(static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Id.CompareTo(b.Id));
        var reply = new Anchor[Math.Min(limit, near.Count)];
        for (var i = 0; i < reply.Length; i++)
        {
            reply[i] = near[i].Place;
            reply[i].objects = ReadObjects(near[i].Objects);
        }

        return reply;
    }

    public async Task<Anchor?> CreateAsync(Anchor place, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginAsync(connection, write: true, cancellationToken);
        await using var command = InsertCommand(connection, transaction, place);
        var id = await command.ExecuteScalarAsync(cancellationToken);
        if (id is null or DBNull)
        {
            return null;
        }

        await transaction.CommitAsync(cancellationToken);
        return place;
    }

    public async Task<EditOutcome> EditObjectsAsync(string cloudAnchor, ObjectEdit edit, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginAsync(connection, write: true, cancellationToken);

        long id;
        Anchor place;
        await using (var command = Command(connection, transaction, LockPlaceSql, ("@cloudanchor", cloudAnchor)))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            if (!await reader.ReadAsync(cancellationToken))
            {
                return new EditOutcome(EditStatus.PlaceNotFound);
            }

            id = reader.GetInt64(0);
            place = ReadPlace(reader);
        }

        var result = edit(place.objects ?? []);
        if (result.Objects is null)
        {
            return new EditOutcome(EditStatus.ObjectNotFound, UnknownObjectId: result.UnknownObjectId);
        }

        place.objects = result.Objects;
        await using (var command = Command(connection, transaction, UpdateObjectsSql, ("@objects", ObjectsJson(place)), ("@id", id)))
        {
            await command.ExecuteNonQueryAsync(cancellationToken);
        }

        await transaction.CommitAsync(cancellationToken);
        return new EditOutcome(EditStatus.Done, place);
    }

    /// <summary>Adds many places in one transaction, for filling a store quickly.</summary>
    internal virtual async Task ImportAsync(IEnumerable<Anchor> places, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginAsync(connection, write: true, cancellationToken);
        foreach (var place in places)
        {
            await using var command = InsertCommand(connection, transaction, place);
            await command.ExecuteNonQueryAsync(cancellationToken);
        }

        await transaction.CommitAsync(cancellationToken);
    }

    protected static string ObjectsJson(Anchor place) =>
        JsonSerializer.Serialize(place.objects ?? [], BackendJsonContext.Default.SceneObjectArray);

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

    private static DbCommand InsertCommand(DbConnection connection, DbTransaction transaction, Anchor place)
    {
        var coordinates = place.location?.coordinates ?? [0f, 0f];
        return Command(connection, transaction, InsertSql,
            ("@pid", place._id), ("@cloudanchor", place.cloudanchor),
            ("@lat", (double)coordinates[0]), ("@lon", (double)coordinates[1]),
            ("@author", place.author), ("@date", place.date),
            ("@altitude", (double)place.altitude), ("@hacc", (double)place.horizontalaccuracy), ("@vacc", (double)place.verticalaccuracy),
            ("@objects", ObjectsJson(place)));
    }

    private static Anchor ReadPlace(DbDataReader reader)
    {
        var place = ReadPlaceWithoutObjects(reader);
        place.objects = ReadObjects(reader.GetString(10));
        return place;
    }

    private static SceneObject[] ReadObjects(string json) => JsonSerializer.Deserialize(json, BackendJsonContext.Default.SceneObjectArray) ?? [];

    private static Anchor ReadPlaceWithoutObjects(DbDataReader reader) => new()
    {
        _id = reader.GetString(1),
        cloudanchor = reader.GetString(2),
        location = new Location { type = "Point", coordinates = [(float)reader.GetDouble(3), (float)reader.GetDouble(4)] },
        author = reader.GetString(5),
        date = reader.GetString(6),
        altitude = (float)reader.GetDouble(7),
        horizontalaccuracy = (float)reader.GetDouble(8),
        verticalaccuracy = (float)reader.GetDouble(9),
    };
}

using System.Data;
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using Pavoro.Contracts;
using Pavoro.Server.Settings;

namespace Pavoro.Server.Storage;

/// <summary>Places in PostgreSQL, so that several server instances can share them; a GiST index over the points serves the near query.</summary>
public sealed class PostgresAnchorStore : SqlAnchorStore
{
    // Any fixed key: instances starting together create the schema one after the other.
    private const long SchemaLockKey = 0x7061766f726f;

    private const string SchemaSql = """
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
            objects text NOT NULL);
        CREATE INDEX IF NOT EXISTS places_point ON places USING gist (point(lat, lon));
        """;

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
    }

    protected override string BoxSql { get; } =
        $"SELECT {PlaceColumns} FROM places WHERE point(lat, lon) <@ box(point(@minlat, @minlon), point(@maxlat, @maxlon))";

    protected override string LockPlaceSql => $"SELECT {PlaceColumns} FROM places WHERE cloudanchor = @cloudanchor FOR UPDATE";

    public override async Task InitializeAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await using var transaction = await BeginAsync(connection, write: true, cancellationToken);
        await using (var command = Command(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", ("@key", SchemaLockKey)))
        {
            await command.ExecuteNonQueryAsync(cancellationToken);
        }

        await using (var command = Command(connection, transaction, SchemaSql))
        {
            await command.ExecuteNonQueryAsync(cancellationToken);
        }

        await transaction.CommitAsync(cancellationToken);
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await _dataSource.OpenConnectionAsync(cancellationToken);

    protected override async ValueTask<DbTransaction> BeginAsync(DbConnection connection, bool write, CancellationToken cancellationToken) =>
        // Reads see one snapshot; writes lock the place's row, which serialises concurrent edits of one place.
        await ((NpgsqlConnection)connection).BeginTransactionAsync(write ? IsolationLevel.ReadCommitted : IsolationLevel.RepeatableRead, cancellationToken);

    internal override async Task ImportAsync(IEnumerable<Anchor> places, CancellationToken cancellationToken)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken);
        await using (var writer = await connection.BeginBinaryImportAsync(
            "COPY places (pid, cloudanchor, lat, lon, author, date, altitude, hacc, vacc, objects) FROM STDIN (FORMAT BINARY)", cancellationToken))
        {
            await WriteRowsAsync(writer, places, cancellationToken);
            await writer.CompleteAsync(cancellationToken);
        }

        await using var analyze = connection.CreateCommand();
        analyze.CommandText = "ANALYZE places";
        await analyze.ExecuteNonQueryAsync(cancellationToken);
    }

    private static async Task WriteRowsAsync(NpgsqlBinaryImporter writer, IEnumerable<Anchor> places, CancellationToken cancellationToken)
    {
        foreach (var place in places)
        {
            var coordinates = place.location?.coordinates ?? [0f, 0f];
            await writer.StartRowAsync(cancellationToken);
            await writer.WriteAsync(place._id, NpgsqlDbType.Text, cancellationToken);
            await writer.WriteAsync(place.cloudanchor, NpgsqlDbType.Text, cancellationToken);
            await writer.WriteAsync((double)coordinates[0], NpgsqlDbType.Double, cancellationToken);
            await writer.WriteAsync((double)coordinates[1], NpgsqlDbType.Double, cancellationToken);
            await writer.WriteAsync(place.author, NpgsqlDbType.Text, cancellationToken);
            await writer.WriteAsync(place.date, NpgsqlDbType.Text, cancellationToken);
            await writer.WriteAsync((double)place.altitude, NpgsqlDbType.Double, cancellationToken);
            await writer.WriteAsync((double)place.horizontalaccuracy, NpgsqlDbType.Double, cancellationToken);
            await writer.WriteAsync((double)place.verticalaccuracy, NpgsqlDbType.Double, cancellationToken);
            await writer.WriteAsync(ObjectsJson(place), NpgsqlDbType.Text, cancellationToken);
        }
    }
}

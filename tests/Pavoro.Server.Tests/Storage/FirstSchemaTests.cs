using System.Text.Json;
using Pavoro.Contracts;
using Pavoro.Server.Storage;
using Pavoro.Server.Tests.Support;

namespace Pavoro.Server.Tests.Storage;

/// <summary>A store written by the first schema (each place one row, its objects one JSON text) is brought up on start and answers as before.</summary>
[Collection(ServerCollection.Name)]
public sealed class FirstSchemaTests(PostgresFixture postgres)
{
    internal const string SqliteSchema = """
        CREATE TABLE places (
            id INTEGER PRIMARY KEY, pid TEXT NOT NULL UNIQUE, cloudanchor TEXT NOT NULL UNIQUE, lat REAL NOT NULL, lon REAL NOT NULL,
            author TEXT NOT NULL, date TEXT NOT NULL, altitude REAL NOT NULL, hacc REAL NOT NULL, vacc REAL NOT NULL, objects TEXT NOT NULL);
        CREATE VIRTUAL TABLE places_box USING rtree(id, minlat, maxlat, minlon, maxlon);
        CREATE TRIGGER places_box_insert AFTER INSERT ON places
        BEGIN INSERT INTO places_box VALUES (new.id, new.lat, new.lat, new.lon, new.lon); END;
        CREATE TRIGGER places_box_delete AFTER DELETE ON places
        BEGIN DELETE FROM places_box WHERE id = old.id; END;
        """;

    internal const string PostgresSchema = """
        CREATE TABLE places (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY, pid text NOT NULL UNIQUE, cloudanchor text NOT NULL UNIQUE,
            lat double precision NOT NULL, lon double precision NOT NULL, author text NOT NULL, date text NOT NULL,
            altitude double precision NOT NULL, hacc double precision NOT NULL, vacc double precision NOT NULL, objects text NOT NULL);
        CREATE INDEX places_point ON places USING gist (point(lat, lon));
        """;

    private const string InsertSql =
        "INSERT INTO places (pid, cloudanchor, lat, lon, author, date, altitude, hacc, vacc, objects) " +
        "VALUES (@pid, @cloudanchor, @lat, @lon, @author, @date, @altitude, @hacc, @vacc, @objects)";

    public static TheoryData<StoreKind> Stores => [StoreKind.Sqlite, StoreKind.Postgres];

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Places_of_the_first_schema_answer_byte_for_byte_as_before_and_take_changes(StoreKind kind)
    {
        await using var store = await StoreUnderTest.CreateAsync(kind, postgres);
        await store.ExecuteAsync(kind == StoreKind.Postgres ? PostgresSchema : SqliteSchema);
        // Nearest first: the query point is the first place's.
        Anchor[] places =
        [
            ObjectBlockTests.Place(Enumerable.Range(0, 30).Select(i => ObjectBlockTests.Item($"m{i}")), "ua-many", 45.5f, 9.25f),
            ObjectBlockTests.Place([ObjectBlockTests.Item("s0"), ObjectBlockTests.Item("s1", "#00FF00", -1f)], "ua-some", Places.NorthOf(45.5f, 100), 9.25f),
            ObjectBlockTests.Place([], "ua-none", Places.NorthOf(45.5f, 200), 9.25f),
        ];
        foreach (var place in places)
        {
            await InsertAsync(store, place);
        }

        await store.OpenAsync();

        var expected = JsonSerializer.Serialize(places, BackendJsonContext.Default.AnchorArray);
        Assert.Equal(expected, await store.NearAsync(45.5, 9.25));

        var added = ObjectBlockTests.Item("late");
        var (outcome, reply) = await store.EditAsync("ua-many", ObjectChange.Append([new StoredObject(added._id, ReplyJson.Object(added))]));
        places[0].objects = [.. places[0].objects!, added];
        Assert.Equal((EditStatus.Done, 31), (outcome.Status, outcome.StoredObjects));
        Assert.Equal(ObjectBlockTests.Json(places[0]), reply);
        (outcome, reply) = await store.EditAsync("ua-some", ObjectChange.Delete(["s0"]));
        places[1].objects = [places[1].objects![1]];
        Assert.Equal(ObjectBlockTests.Json(places[1]), reply);

        // A second start finds the current schema and changes nothing.
        await store.OpenAsync();
        Assert.Equal(JsonSerializer.Serialize(places, BackendJsonContext.Default.AnchorArray), await store.NearAsync(45.5, 9.25));
    }

    // As the first schema's store wrote a place.
    private static Task InsertAsync(StoreUnderTest store, Anchor place) => store.ExecuteAsync(InsertSql,
        ("@pid", place._id), ("@cloudanchor", place.cloudanchor), ("@lat", (double)place.location!.coordinates[0]), ("@lon", (double)place.location.coordinates[1]),
        ("@author", place.author), ("@date", place.date), ("@altitude", (double)place.altitude), ("@hacc", (double)place.horizontalaccuracy),
        ("@vacc", (double)place.verticalaccuracy), ("@objects", JsonSerializer.Serialize(place.objects ?? [], BackendJsonContext.Default.SceneObjectArray)));
}

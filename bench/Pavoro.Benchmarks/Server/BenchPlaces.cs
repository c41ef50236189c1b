using System.Globalization;
using Pavoro.Contracts;
using Pavoro.Server.Settings;
using Pavoro.Server.Storage;
using Pavoro.TestHosts;

namespace Pavoro.Benchmarks.Server;

/// <summary>
/// A store filled with places spread evenly over a square of <see cref="SideKilometers"/> around Munich, two objects each,
/// and query points in the same square (seeded).
/// </summary>
internal sealed class BenchPlaces : IAsyncDisposable
{
    public const double SouthLatitude = 47.5;
    public const double WestLongitude = 10.8;

    private readonly PostgresCluster? _cluster;
    private readonly string? _folder;

    private BenchPlaces(ServerSettings settings, PostgresCluster? cluster, string? folder, double sideKilometers)
    {
        Settings = settings;
        _cluster = cluster;
        _folder = folder;
        SideKilometers = sideKilometers;
    }

    /// <summary>Settings that point a store or a server at the filled database.</summary>
    public ServerSettings Settings { get; }

    public double SideKilometers { get; }

    /// <summary>Processor time of the database's own processes (PostgreSQL); zero for SQLite, which runs in the server.</summary>
    public TimeSpan DatabaseProcessorTime => _cluster?.ProcessorTime ?? TimeSpan.Zero;

    public static async Task<BenchPlaces> CreateAsync(string store, int count, double sideKilometers)
    {
        // The places carry one fixed date: kept for ever, so that a load run never finds them past their lifetime.
        var settings = new ServerSettings { Urls = "http://127.0.0.1:0", Store = store, Places = { LifetimeDays = 0 } };
        PostgresCluster? cluster = null;
        string? folder = null;
        if (store == "postgres")
        {
            // Room for the whole table in PostgreSQL's own cache, as a server sized for its data would have.
            cluster = await PostgresCluster.StartAsync("shared_buffers=2GB");
            settings.Postgres.ConnectionString = await cluster.CreateDatabaseAsync() + ";Maximum Pool Size=128";
        }
        else
        {
            folder = Directory.CreateTempSubdirectory("pavoro-bench-").FullName;
            settings.Sqlite.Path = Path.Combine(folder, "anchors.db");
        }

        var places = new BenchPlaces(settings, cluster, folder, sideKilometers);
        try
        {
            await using var filled = (SqlAnchorStore)AnchorStores.Create(settings);
            await filled.InitializeAsync(CancellationToken.None);
            await filled.ImportAsync(places.Make(count), CancellationToken.None);
            return places;
        }
        catch
        {
            // A failed fill must not leave a cluster running.
            await places.DisposeAsync();
            throw;
        }
    }

    /// <summary>Seeded query points inside the square.</summary>
    public (double Latitude, double Longitude)[] QueryPoints(int count)
    {
        var random = new Random(7);
        return [.. Enumerable.Range(0, count).Select(_ => Point(random))];
    }

    public async ValueTask DisposeAsync()
    {
        if (_cluster is not null)
        {
            await _cluster.DisposeAsync();
        }

        if (_folder is not null)
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private IEnumerable<Anchor> Make(int count)
    {
        var random = new Random(42);
        for (var i = 0; i < count; i++)
        {
            var (lat, lon) = Point(random);
            var id = i.ToString("x8", CultureInfo.InvariantCulture);
            yield return new Anchor
            {
                _id = "p" + id,
                cloudanchor = "ua-" + id,
                location = new Contracts.Location { type = "Point", coordinates = [(float)lat, (float)lon] },
                author = "Anonymous",
                date = "2026-12-22T12:00:00.000Z",
                altitude = 520f,
                horizontalaccuracy = 4f,
                verticalaccuracy = 6f,
                objects = [Object(id + "a"), Object(id + "b")],
            };
        }
    }

    private (double Latitude, double Longitude) Point(Random random)
    {
        var degreesNorth = double.RadiansToDegrees(SideKilometers * 1000 / GreatCircle.EarthRadiusMeters);
        var degreesEast = degreesNorth / Math.Cos(double.DegreesToRadians(SouthLatitude + (degreesNorth / 2)));
        return (SouthLatitude + (random.NextDouble() * degreesNorth), WestLongitude + (random.NextDouble() * degreesEast));
    }

    /// <summary>A cube as the filled places hold it, with the id "o" + <paramref name="id"/>.</summary>
    internal static SceneObject Object(string id) => new()
    {
        prefabid = "cube",
        position = [1.25f, 0f, -2.5f],
        rotation = [0f, 0.7071068f, 0f, 0.7071068f],
        scale = [1f, 1f, 1f],
        color = "#FF7F00FF",
        author = "Anonymous",
        date = "2026-12-22T12:00:00.000Z",
        _id = "o" + id,
    };
}

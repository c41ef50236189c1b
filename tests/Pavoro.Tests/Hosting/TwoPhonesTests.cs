using System.Text.Json;
using Pavoro.Contracts;
using Pavoro.Simulation.Geo;
using Pavoro.Simulation.Settings;
using Pavoro.Tests.Support;

namespace Pavoro.Tests.Hosting;

/// <summary>
/// The whole app, as separate processes for separate phones sharing one data folder (so one cloud anchor store) and
/// one backend, playing the README's example scripts: a place saved by one phone is found by another where and as it
/// was left, edited there, and found edited by a third; a phone that shows a place sees another's saved changes to it
/// without a restart; a year later the place's anchor has expired and the place is retired.
/// </summary>
public sealed class TwoPhonesTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("pavoro-two-phones").FullName;
    private InProcessBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await InProcessBackend.StartAsync();

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task A_place_saved_by_one_phone_is_found_by_another_edited_there_and_found_edited_by_a_third()
    {
        // Phone A places, turns, scales and recolours a cube, saves, and walks round it until the place is stored.
        var a = Phone("a", 5, "phone-a-place.txt");
        var placed = Assert.Single(Objects(a.Dump));
        Assert.NotEqual("#FFFFFFFF", placed.GetProperty("color").GetString());
        var stored = Assert.Single(await PlacesNear(a.Dump));
        var storedObject = Assert.Single(stored.objects!);
        Assert.Equal(placed.GetProperty("color").GetString(), storedObject.color);
        Assert.Equal(placed.GetProperty("templateId").GetString(), storedObject.prefabid);
        var aPlace = Assert.Single(a.Dump.GetProperty("places").EnumerateArray());
        Assert.Equal((stored._id, stored.cloudanchor, "Tracked"), (aPlace.GetProperty("id").GetString(), aPlace.GetProperty("cloudAnchorId").GetString(), aPlace.GetProperty("state").GetString()));
        // The place is stored at A's GPS fix, taken on the walk round the cube 2.5 m from it: within a few times the
        // fix's accuracy of that walk.
        Assert.InRange(MetresFrom(stored, Position(placed)), 0, 2.5 + (3 * stored.horizontalaccuracy));

        // Phone B, started 15 m away, finds the place while walking up to it; the cube stands where A left it, as A left it.
        var b = Phone("b", 6, "phone-b-find.txt", "--start", "12,-14,0");
        Assert.Contains("Start resolving: " + stored.cloudanchor, b.Output, StringComparison.Ordinal);
        var found = Assert.Single(Objects(b.Dump));
        AssertSamePose(placed, found);
        Assert.Equal(placed.GetProperty("color").GetString(), found.GetProperty("color").GetString());
        Assert.Equal(placed.GetProperty("scale")[0].GetDouble(), found.GetProperty("scale")[0].GetDouble(), 3);
        var bPlace = Assert.Single(b.Dump.GetProperty("places").EnumerateArray());
        Assert.Equal((stored._id, stored.cloudanchor, "Tracked"), (bPlace.GetProperty("id").GetString(), bPlace.GetProperty("cloudAnchorId").GetString(), bPlace.GetProperty("state").GetString()));

        // B again, next to the place: moves the cube 1 m east and adds a sphere; the backend then holds both.
        var edit = Phone("b", 7, "phone-b-edit.txt", "--start", "3,-8,0");
        var edited = Assert.Single(await PlacesNear(a.Dump));
        Assert.Equal(stored._id, edited._id);
        Assert.Equal(2, edited.objects!.Length);
        Assert.Equal(2, Objects(edit.Dump).Count);

        // A third phone finds both objects where B left them.
        var c = Phone("c", 8, "phone-b-find.txt", "--start", "12,-14,0");
        var seen = Objects(c.Dump).OrderBy(o => o.GetProperty("templateId").GetString(), StringComparer.Ordinal).ToList();
        var left = Objects(edit.Dump).OrderBy(o => o.GetProperty("templateId").GetString(), StringComparer.Ordinal).ToList();
        Assert.Equal(2, seen.Count);
        for (var i = 0; i < seen.Count; i++)
        {
            AssertSamePose(left[i], seen[i]);
            Assert.Equal(left[i].GetProperty("color").GetString(), seen[i].GetProperty("color").GetString());
        }

        var cube = seen.Single(o => o.GetProperty("templateId").GetString() == storedObject.prefabid);
        Assert.Equal(Position(placed) + new Vector3(1, 0, 0), Position(cube), new Vector3Tolerance(0.05f));
    }

    [Fact]
    public async Task A_running_phone_shows_what_another_saves_to_its_place_and_a_year_later_the_place_is_retired()
    {
        Phone("a", 5, "phone-a-place.txt");

        // C, paced, stands by the place and keeps running; A, started again, moves the cube, adds a sphere and saves.
        using var watcher = PhoneProcess.Start(_data, _backend.AnchorsUrl, "c", 8, "phone-c-watch.txt", "--start", "3,-8,0");
        Assert.True(await watcher.SaysAsync("Resolving->Tracked", TimeSpan.FromMinutes(3)), "C did not find the place:\n" + watcher.Output);
        var edit = Phone("a", 7, "phone-b-edit.txt", "--start", "3,-8,0");
        var watched = watcher.Finish(TimeSpan.FromMinutes(3));
        Assert.True(watched.ExitCode == Program.ExitOk, watched.Output);

        Assert.Contains("from the backend: 1 added, 1 changed, 0 removed, 0 kept with local changes.", watched.Output, StringComparison.Ordinal);
        var place = Assert.Single(watched.Dump.GetProperty("places").EnumerateArray());
        Assert.DoesNotContain("Anchor " + place.GetProperty("cloudAnchorId").GetString() + "  Tracked->", watched.Output, StringComparison.Ordinal);
        Assert.False(place.GetProperty("retired").GetBoolean());
        var seen = Objects(watched.Dump).ToDictionary(o => o.GetProperty("templateId").GetString()!, StringComparer.Ordinal);
        var left = Objects(edit.Dump).ToDictionary(o => o.GetProperty("templateId").GetString()!, StringComparer.Ordinal);
        Assert.Equal(2, seen.Count);
        Assert.Equal(left.Keys, seen.Keys);
        foreach (var (template, o) in left)
        {
            AssertSamePose(o, seen[template]);
            Assert.Equal(o.GetProperty("color").GetString(), seen[template].GetProperty("color").GetString());
        }

        // A year after the hosting the cloud anchor has expired: the place is retired and not looked for again.
        var late = Phone("d", 9, "phone-late-find.txt", "--start", "3,-8,0", "--sim", "StartTime=2027-06-02T10:00:00Z");
        var retired = Assert.Single(late.Dump.GetProperty("places").EnumerateArray());
        Assert.Equal(("Cached", true), (retired.GetProperty("state").GetString(), retired.GetProperty("retired").GetBoolean()));
        Assert.Contains("is retired for this run: its cloud anchor has expired.", late.Output, StringComparison.Ordinal);
        Assert.Empty(Objects(late.Dump));
    }

    private (int ExitCode, string Output, JsonElement Dump) Phone(string profile, int seed, string script, params string[] extra)
    {
        var run = PhoneProcess.Run(_data, _backend.AnchorsUrl, profile, seed, script, extra);
        Assert.True(run.ExitCode == Program.ExitOk, $"phone {profile} ({script}) exited with {run.ExitCode}:\n{run.Output}");
        return run;
    }

    private static List<JsonElement> Objects(JsonElement dump) => [.. dump.GetProperty("objects").EnumerateArray()];

    private static Vector3 Position(JsonElement o)
    {
        var p = o.GetProperty("position");
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    /// <summary>Same world pose: the simulated cloud anchors resolve where they were hosted, so only rounding is allowed.</summary>
    private static void AssertSamePose(JsonElement expected, JsonElement actual)
    {
        Assert.Equal(Position(expected), Position(actual), new Vector3Tolerance(0.01f));
        var q1 = expected.GetProperty("rotation");
        var q2 = actual.GetProperty("rotation");
        var dot = Math.Abs(Enumerable.Range(0, 4).Sum(i => q1[i].GetDouble() * q2[i].GetDouble()));
        Assert.InRange(dot, 0.9999, 1.0001);
    }

    private async Task<Anchor[]> PlacesNear(JsonElement dump)
    {
        var where = Geo().ToGeo(Device(dump));
        using var client = new HttpClient();
        var body = await client.GetStringAsync(new Uri(new Uri(_backend.AnchorsUrl), $"{where.Latitude.ToString(System.Globalization.CultureInfo.InvariantCulture)}/{where.Longitude.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        return BackendJson.ReadListReply(body).anchors ?? [];
    }

    private static double MetresFrom(Anchor place, Vector3 world)
    {
        var c = place.location!.coordinates;
        var at = Geo().ToWorld(new GeoCoordinate(c[0], c[1], 0));
        return new Vector2(at.X - world.X, at.Z - world.Z).Length();
    }

    private static Vector3 Device(JsonElement dump)
    {
        var p = dump.GetProperty("device").GetProperty("position");
        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    private static GeoReference Geo()
    {
        var s = new SimulationSettings();
        return new GeoReference(new GeoCoordinate(s.OriginLatitude, s.OriginLongitude, s.OriginAltitude));
    }

    private sealed class Vector3Tolerance(float metres) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= metres;

        public int GetHashCode(Vector3 obj) => 0;
    }
}

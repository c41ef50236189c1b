using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Tests.Support;

namespace Pavoro.Tests.Anchors;

public class PlaceModelTests
{
    private readonly CapturingLogHandler _log = new();

    private Logger Log => new(_log);

    [Fact]
    public void A_place_takes_its_objects_in_order_with_rotation_as_xyzw()
    {
        var record = Record("ca", objects:
        [
            Object("a", rotation: [0.1f, 0.2f, 0.3f, 0.9f]),
            Object("b", position: [1f, 2f, 3f, 99f]),
            Object("c", scale: [2f, 3f, 4f]),
        ]);

        var place = new PavoroCloudAnchor(record, Log);

        Assert.Equal(["a", "b", "c"], place.sceneDescription.Select(o => o.prefabId));
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), place.sceneDescription[0].rotation);
        Assert.Equal(new Vector3(1f, 2f, 3f), place.sceneDescription[1].position);
        Assert.Equal(new Vector3(2f, 3f, 4f), place.sceneDescription[2].scale);
        Assert.Equal(new Vector2(48.1f, 11.5f), place.coordinates);
        Assert.Equal(("db-ca", 4.5f, "Anonymous"), (place.dbId, place.horizontalAccuracy, place.Author));
        Assert.Equal(PavoroAnchorState.Cached, place.State);
        Assert.Null(place.cloudAnchor);
        Assert.Null(place.image);
    }

    [Fact]
    public void Every_state_write_logs_old_and_new_state_even_when_unchanged()
    {
        var place = new PavoroCloudAnchor(Record("ca"), Log);
        place.State = PavoroAnchorState.Resolving;
        place.State = PavoroAnchorState.Resolving;
        place.State = PavoroAnchorState.Tracked;

        Assert.Equal(
            ["Anchor ca  Cached->Cached", "Anchor ca  Cached->Resolving", "Anchor ca  Resolving->Resolving", "Anchor ca  Resolving->Tracked"],
            _log.Texts);
    }

    [Theory]
    [InlineData("2026-03-04T05:06:07.000Z", false)]
    [InlineData("2026-03-04 05:06:07", false)]
    [InlineData("yesterday", true)]
    [InlineData("", true)]
    public void A_date_that_does_not_parse_gives_one_warning_and_the_current_time(string text, bool fallback)
    {
        var now = new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);
        var record = Record("ca");
        record.date = text;

        var place = new PavoroCloudAnchor(record, Log, new FixedTimeProvider(now));

        var warnings = _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        if (fallback)
        {
            Assert.Equal(["The Time could not be parsed from: " + text], warnings);
            Assert.Equal(now.DateTime, place.Date);
        }
        else
        {
            Assert.Empty(warnings);
            Assert.Equal(new DateTime(2026, 3, 4), place.Date.Date);
        }

        Assert.Single(_log.Texts, t => t.StartsWith("Anchor ca  ", StringComparison.Ordinal));
    }

    [Fact]
    public void Places_are_equal_by_cloud_anchor_id_only()
    {
        var a = new PavoroCloudAnchor(Record("same"), Log);
        var b = new PavoroCloudAnchor(Record("same", objects: [Object("x")]), Log) { coordinates = new Vector2(1f, 2f) };
        var other = new PavoroCloudAnchor(Record("other"), Log);

        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals(other));
        Assert.False(a.Equals("same"));
        Assert.False(a.Equals((object?)null));
        Assert.Equal(0, new PavoroCloudAnchor(Record(string.Empty), Log).GetHashCode());
        Assert.True(new PavoroCloudAnchor(Record(string.Empty), Log).Equals(new PavoroCloudAnchor(Record(string.Empty), Log)));
    }

    [Fact]
    public void The_collection_keeps_the_first_place_of_an_id_and_logs_each_new_one()
    {
        var collection = new CloudAnchorCollection(Log);
        var first = new PavoroCloudAnchor(Record("ca", objects: [Object("a")]), Log);
        collection.AddAnchor(first);
        collection.AddAnchor(new PavoroCloudAnchor(Record("ca", objects: [Object("b"), Object("c")]), Log));
        collection.AddAnchor(new PavoroCloudAnchor(Record("cb"), Log));

        Assert.Equal(["ca", "cb"], collection.GetAnchors().Select(p => p.cloudAnchorId));
        Assert.Same(first, collection.GetAnchors()[0]);
        Assert.Equal(
            ["Added anchor: ca with state Cached", "Added anchor: cb with state Cached"],
            _log.Texts.Where(t => t.StartsWith("Added", StringComparison.Ordinal)));
    }

    [Fact]
    public void Lists_by_state_are_the_callers_own()
    {
        var collection = new CloudAnchorCollection(Log);
        collection.AddAnchor(new PavoroCloudAnchor(Record("a"), Log));
        collection.AddAnchor(new PavoroCloudAnchor(Record("b"), Log));
        collection.GetAnchors()[1].State = PavoroAnchorState.Resolving;

        var tracked = collection.GetAnchors(PavoroAnchorState.Tracked);
        tracked.Add(new PavoroCloudAnchor(Record("c"), Log));

        Assert.Empty(collection.GetAnchors(PavoroAnchorState.Tracked));
        Assert.Equal(["a"], collection.GetAnchors(PavoroAnchorState.Cached).Select(p => p.cloudAnchorId));
        Assert.Same(collection.GetAnchors(), collection.GetAnchors());
        Assert.Equal(2, collection.GetAnchors().Count);
    }

    [Fact]
    public void Records_that_lack_what_a_place_needs_are_skipped_and_the_others_still_enter()
    {
        var reply = new[]
        {
            Record("good-1"),
            Record("one-coordinate", coordinates: [48f]),
            new Anchor { _id = "db-x", cloudanchor = "no-location" },
            Record("short-rotation", objects: [Object("a"), Object("b", rotation: [0f, 0f, 1f])]),
            Record("short-position", objects: [Object("a", position: [1f, 2f])]),
            Record("short-scale", objects: [Object("a", scale: [])]),
            Record("infinite-coordinate", coordinates: [float.PositiveInfinity, 1f]),
            Record("nan-scale", objects: [Object("a", scale: [1f, float.NaN, 1f])]),
            Record("huge-rotation", objects: [Object("a", rotation: [1e20f, 0f, 0f, 0f])]),
            Record("zero-rotation", objects: [Object("a", rotation: [0f, 0f, 0f, 0f])]),
            Record("good-2", objects: [Object("a")]),
        };
        var collection = new CloudAnchorCollection(Log);

        foreach (var record in reply)
        {
            if (PavoroCloudAnchor.TryCreate(record, out var place, Log))
            {
                collection.AddAnchor(place);
            }
        }

        Assert.Equal(["good-1", "good-2"], collection.GetAnchors().Select(p => p.cloudAnchorId));
        var warnings = _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        string[] skipped = ["one-coordinate", "no-location", "short-rotation", "short-position", "short-scale", "infinite-coordinate", "nan-scale", "huge-rotation", "zero-rotation"];
        Assert.Equal(skipped.Length, warnings.Count);
        foreach (var id in skipped)
        {
            Assert.Single(warnings, w => w.Contains($"'{id}'", StringComparison.Ordinal));
            Assert.DoesNotContain(_log.Texts, t => t.StartsWith($"Anchor {id} ", StringComparison.Ordinal));
        }

        Assert.Throws<ArgumentException>(() => new PavoroCloudAnchor(reply[1], Log));
    }

    private static Anchor Record(string id, float[]? coordinates = null, SceneObject[]? objects = null) => new()
    {
        _id = "db-" + id,
        cloudanchor = id,
        location = new Contracts.Location { type = "Point", coordinates = coordinates ?? [48.1f, 11.5f] },
        objects = objects,
        author = "Anonymous",
        date = "2026-01-02T03:04:05.000Z",
        horizontalaccuracy = 4.5f,
    };

    private static SceneObject Object(string prefab, float[]? position = null, float[]? rotation = null, float[]? scale = null) => new()
    {
        prefabid = prefab,
        position = position ?? [0f, 0f, 0f],
        rotation = rotation ?? [0f, 0f, 0f, 1f],
        scale = scale ?? [1f, 1f, 1f],
        color = "#FFFFFF",
        author = "Anonymous",
    };
}

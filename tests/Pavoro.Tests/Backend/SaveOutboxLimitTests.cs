/*
 * Steps the save outbox against the real backend with saves that are too big for one request, too
 * big for a place, or impossible to write. A test hands a save to a rig's outbox and steps the rig
 * until no entry is left, then looks at the requests the proxy passed on, the places the backend
 * holds and the files in the outbox folder. A second rig over the same data folder plays the next
 * start of the app: it knows only what the first one wrote to disk.
 */
using System.Text.Json;
using Pavoro.Backend;
using Pavoro.Contracts;
using Pavoro.Engine;

namespace Pavoro.Tests.Backend;

/// <summary>
/// Saves past what one request may carry go out in several, each object once, also across a stop between them; kept
/// files too large to read, and saves that can never be written, are set aside without holding up the others.
/// </summary>
public sealed class SaveOutboxLimitTests : OutboxBackendTests
{
    /// <summary>
    /// The last value of a row is the least number of requests: 2,500 objects at 1,000 a request
    /// need three, of 1,000, 1,000 and 500; 1,500 at about 250 need six.
    /// </summary>
    [Theory]
    // Past the backend's 1,000 objects a request: the place with the first 1,000, then an add.
    [InlineData(1_001, SaveOutbox.DefaultMaxBodyBytes, 2)]
    [InlineData(2_500, SaveOutbox.DefaultMaxBodyBytes, 3)]
    // Past the body limit before the object limit: about 250 of these objects fill 32 KiB.
    [InlineData(1_500, 32 * 1024, 6)]
    public async Task A_save_larger_than_one_request_goes_out_in_several_the_place_first_each_object_once(int count, long maxBodyBytes, int requests)
    {
        var rig = new OutboxRig(Data, Proxy.AnchorsUrl, configure: o => o.maxBodyBytes = maxBodyBytes);
        var objects = Objects(rig, count);

        rig.Outbox.SaveNewPlace(OutboxRig.Place("ca-large", [.. objects.Select(o => o.Object)]), hasFix: true, objects, []);
        Assert.True(rig.StepUntil(() => rig.Outbox.Entries.Count == 0, 400), "the large save was not delivered");

        var passed = Proxy.Passed.ToList();
        Assert.Equal("POST /api/anchors/ 200", passed[0]);
        Assert.All(passed.Skip(1), p => Assert.Equal("POST /api/anchors/add/ca-large 200", p));
        // One request more is allowed, because how many objects fill a body depends on the length
        // of their JSON, which is only known roughly here.
        Assert.InRange(passed.Count, requests, requests + 1);
        var stored = Assert.Single(await Backend.PlacesAsync());
        // Object i was made with i as its first coordinate, so this one comparison finds a lost,
        // doubled or misplaced object.
        Assert.Equal(Enumerable.Range(0, count).Select(i => (float)i), stored.objects!.Select(o => o.position[0]));
        Assert.Equal(stored.objects!.Select(o => o._id), objects.Select(o => o.Node.GetComponent<Pavoro.Anchors.PavoroObject>()!.dbId));
        Assert.Equal("done", rig.Indicator);
    }

    [Theory]
    // The app stops while the place's post, the first add or the second add is under way, its answer lost.
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public async Task A_split_save_stopped_between_its_requests_is_finished_at_the_next_start_without_doubles(int stoppedAt)
    {
        const int Count = 2_500;
        var requests = 0;
        // The counter moves only for posts, since && skips it for other methods. With stoppedAt 1
        // the place's post compares 0 and is answered, the first add compares 1 and is dropped.
        Proxy.Drop = (method, _) => method == "POST" && requests++ == stoppedAt;
        var before = new OutboxRig(Data, Proxy.AnchorsUrl);
        var objects = Objects(before, Count);
        before.Outbox.SaveNewPlace(OutboxRig.Place("ca-stopped", [.. objects.Select(o => o.Object)]), hasFix: true, objects, []);
        before.Step();
        for (var i = 0; i < 50 && !Proxy.Dropped.Task.IsCompleted; i++)
        {
            before.Step();
        }

        // Requests run in real time, outside the steps. Once this completes the backend has
        // answered the dropped post, so the next start meets data that is already stored.
        await Proxy.Dropped.Task.WaitAsync(TimeSpan.FromSeconds(30));

        // The first run is never stepped again, as if it had been killed; the next one reads what it kept.
        Proxy.Drop = (_, _) => false;
        var after = new OutboxRig(Data, Proxy.AnchorsUrl);
        Assert.True(after.StepUntil(() => after.Outbox.Entries.Count == 0, 400), "the rest of the save was not delivered");

        var stored = Assert.Single(await Backend.PlacesAsync());
        // Sorted first, so this proves that each of the 2,500 objects is stored once, whatever
        // order the resent ones landed in.
        Assert.Equal(Enumerable.Range(0, Count).Select(i => (float)i), stored.objects!.Select(o => o.position[0]).Order());
        Assert.Empty(Directory.GetFiles(after.Outbox.Folder!, "*.json"));
    }

    [Fact]
    public async Task Objects_past_what_a_place_holds_are_kept_aside_once_the_rest_is_stored()
    {
        // 200 more than the 10,000 the backend stores for a place, so the last add is refused with
        // 409 and those 200 are left over.
        const int Count = 10_200;
        var rig = new OutboxRig(Data, Proxy.AnchorsUrl);
        var objects = Objects(rig, Count);

        rig.Outbox.SaveNewPlace(OutboxRig.Place("ca-full", [.. objects.Select(o => o.Object)]), hasFix: true, objects, []);
        Assert.True(rig.StepUntil(() => rig.Outbox.Entries.Count == 0, 400));
        rig.Step(20);

        Assert.Equal("POST /api/anchors/add/ca-full 409", Proxy.Passed.Last());
        Assert.Equal(10_000, Assert.Single(await Backend.PlacesAsync()).objects!.Length);
        var rejected = Assert.Single(Directory.GetFiles(Path.Combine(rig.Outbox.Folder!, SaveOutbox.RejectedFolderName)));
        var kept = JsonSerializer.Deserialize<JsonElement>(File.ReadAllText(rejected)).GetProperty("items");
        Assert.Equal(Count - 10_000, kept.GetArrayLength());
        // The first object kept aside is number 10,000 counted from zero, so the file holds the
        // tail of the save and nothing already stored.
        Assert.Equal(10_000f, kept[0].GetProperty("object").GetProperty("position")[0].GetSingle());
        Assert.Contains(rig.Texts, t => t.StartsWith("The backend refused the save of place ca-full", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_kept_file_too_large_to_read_is_set_aside_unread_and_the_others_still_go()
    {
        var a = OutboxRig.Values(0f);
        var before = new OutboxRig(Data, Backend.AnchorsUrl);
        // This rig is never stepped, so the save exists only as a file when the second rig starts.
        before.Outbox.SaveNewPlace(OutboxRig.Place("ca-small", a), hasFix: true, [(before.Object(), a, true)], []);
        var huge = Path.Combine(before.Outbox.Folder!, "save-000002.json");
        using (var file = new FileStream(huge, FileMode.CreateNew))
        {
            // Sparse: three gigabytes long, next to nothing on the disk.
            file.SetLength(3L * 1024 * 1024 * 1024);
        }

        var after = new OutboxRig(Data, Backend.AnchorsUrl);
        Assert.True(after.StepUntil(() => after.Outbox.Entries.Count == 0));

        Assert.Equal("ca-small", Assert.Single(await Backend.PlacesAsync()).cloudanchor);
        Assert.True(File.Exists(huge + ".too-large"));
        Assert.Contains(after.Texts, t => t.StartsWith($"The kept save {huge} takes 3221225472 bytes", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public async Task A_save_with_numbers_that_cannot_be_sent_is_kept_aside_at_once_and_the_next_still_goes(float x, float latitude)
    {
        var rig = new OutboxRig(Data, Proxy.AnchorsUrl);
        var bad = OutboxRig.Values(x);
        var place = OutboxRig.Place("ca-nan", bad);
        // A latitude of 0 in a row means the place keeps its own, so each row spoils one number
        // only: an object's position or the place's coordinate.
        place.coordinates[0] = latitude == 0f ? place.coordinates[0] : latitude;

        rig.Outbox.SaveNewPlace(place, hasFix: true, [(rig.Object(), bad, true)], []);
        Assert.True(rig.StepUntil(() => rig.Outbox.Entries.Count == 0));
        // The queue is already empty; the extra steps would bring out a late request before Passed
        // is checked.
        rig.Step(50);

        Assert.Empty(Proxy.Passed);
        Assert.Single(Directory.GetFiles(Path.Combine(rig.Outbox.Folder!, SaveOutbox.RejectedFolderName)));
        Assert.Contains(rig.Texts, t => t.StartsWith("The backend refused the save of place ca-nan (it holds", StringComparison.Ordinal));

        var good = OutboxRig.Values(1f);
        rig.Outbox.SaveNewPlace(OutboxRig.Place("ca-good", good), hasFix: true, [(rig.Object(), good, true)], []);
        Assert.True(rig.StepUntil(() => rig.Outbox.Entries.Count == 0));
        Assert.Equal("ca-good", Assert.Single(await Backend.PlacesAsync()).cloudanchor);
    }

    /// <summary>
    /// Built into a list at once, so that callers who walk it more than once meet the same nodes
    /// and values.
    /// </summary>
    private static List<(Node Node, SceneObjectPost Object, bool Changed)> Objects(OutboxRig rig, int count) =>
        [.. Enumerable.Range(0, count).Select(i => (rig.Object(), OutboxRig.Values(i), true))];
}

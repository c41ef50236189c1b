using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Engine;

namespace Pavoro.Tests.Backend;

/// <summary>
/// The save outbox against the real backend, with a proxy that can lose answers: nothing saved is lost, nothing is
/// stored twice, a save the backend refuses is kept aside, and a new place waits for a real fix.
/// </summary>
public sealed class SaveOutboxTests : OutboxBackendTests
{
    [Fact]
    public async Task A_new_place_whose_answer_was_lost_counts_as_saved_when_its_resend_meets_the_stored_place()
    {
        var rig = new OutboxRig(Data, Proxy.AnchorsUrl);
        var (cube, sphere) = (rig.Object(), rig.Object());
        var (a, b) = (OutboxRig.Values(0.5f), OutboxRig.Values(-0.5f, "sphere"));
        var first = true;
        Proxy.Drop = (method, path) => method == "POST" && path == "/api/anchors/" && !(first = !first);

        rig.Outbox.SaveNewPlace(OutboxRig.Place("ca-lost", a, b), hasFix: true, [(cube, a, true), (sphere, b, true)], []);
        rig.Step();
        await Proxy.Dropped.Task.WaitAsync(TimeSpan.FromSeconds(30));
        rig.Step(1, 1.5f);
        Assert.Contains(rig.Texts, t => t.StartsWith("The save of place ca-lost has not reached the backend (Error: The request timed out", StringComparison.Ordinal));
        Assert.True(rig.StepUntil(() => rig.Outbox.Entries.Count == 0), "the lost save was not settled");

        Assert.Equal(["POST /api/anchors/ 200 dropped", "POST /api/anchors/ 409"], Proxy.Passed.Take(2));
        Assert.StartsWith("GET /api/anchors/47.", Proxy.Passed.ElementAt(2), StringComparison.Ordinal);
        Assert.Equal(3, Proxy.Passed.Count);
        var stored = Assert.Single(await Backend.PlacesAsync());
        Assert.Equal(["cube", "sphere"], stored.objects!.Select(o => o.prefabid));
        Assert.Equal(stored._id, Assert.Single(rig.Stored)._id);
        Assert.Equal(stored.objects!.Select(o => o._id), new[] { cube, sphere }.Select(n => n.GetComponent<PavoroObject>()!.dbId));
        Assert.DoesNotContain(rig.Texts, t => t.Contains("409", StringComparison.Ordinal) && t.StartsWith("The save", StringComparison.Ordinal));
        Assert.Equal("done", rig.Indicator);
    }

    [Fact]
    public async Task Changes_whose_add_landed_unanswered_are_settled_without_adding_twice()
    {
        var place = await Backend.PostPlaceAsync(OutboxRig.Place("ca-edit", OutboxRig.Values(1f), OutboxRig.Values(2f), OutboxRig.Values(3f)));
        var ids = place.objects!.Select(o => o._id).ToArray();
        var rig = new OutboxRig(Data, Proxy.AnchorsUrl);
        var (moved, deleted, added) = (rig.Object(ids[0]), rig.Object(ids[1]), rig.Object());
        var (movedTo, newOne) = (OutboxRig.Values(1.5f), OutboxRig.Values(4f, "cone"));
        Proxy.Drop = (method, path) => method == "POST" && path.StartsWith("/api/anchors/add/", StringComparison.Ordinal) && Proxy.Passed.All(p => !p.Contains("/add/", StringComparison.Ordinal));

        rig.Outbox.SaveChanges("ca-edit", new Vector2(OutboxRig.Fix.latitude, OutboxRig.Fix.longitude), [(moved, movedTo, true), (added, newOne, true)], [(deleted, ids[1])]);
        Assert.True(rig.StepUntil(() => Proxy.Dropped.Task.IsCompleted), "the add never went out");
        rig.Step(1, 1.5f);
        Assert.True(rig.StepUntil(() => rig.Outbox.Entries.Count == 0), "the lost add was not settled");

        Assert.Equal(["delete", "update", "add", PavoroAPI.FormatDegrees(OutboxRig.Fix.latitude)], Proxy.Passed.Select(p => p.Split(' ')[1].Split('/')[3]).Take(4));
        Assert.Equal(4, Proxy.Passed.Count);
        var stored = Assert.Single(await Backend.PlacesAsync()).objects!;
        Assert.Equal([ids[0], ids[2], added.GetComponent<PavoroObject>()!.dbId], stored.Select(o => o._id));
        Assert.Equal([1.5f, 3f, 4f], stored.Select(o => o.position[0]));
    }

    [Fact]
    public async Task An_object_removed_by_someone_else_while_this_phone_changed_it_is_stored_again_and_the_rest_is_left_alone()
    {
        var place = await Backend.PostPlaceAsync(OutboxRig.Place("ca-race", OutboxRig.Values(1f), OutboxRig.Values(2f)));
        var ids = place.objects!.Select(o => o._id).ToArray();
        await Backend.DeleteAsync("ca-race", ids[0]);
        var rig = new OutboxRig(Data, Backend.AnchorsUrl);
        var changed = rig.Object(ids[0]);

        rig.Outbox.SaveChanges("ca-race", new Vector2(OutboxRig.Fix.latitude, OutboxRig.Fix.longitude), [(changed, OutboxRig.Values(1.25f), true)], []);
        Assert.True(rig.StepUntil(() => rig.Outbox.Entries.Count == 0), "the change was not settled");

        var stored = Assert.Single(await Backend.PlacesAsync()).objects!;
        Assert.Equal([2f, 1.25f], stored.Select(o => o.position[0]));
        Assert.Equal(ids[1], stored[0]._id);
        Assert.Equal(stored[1]._id, changed.GetComponent<PavoroObject>()!.dbId);
        Assert.DoesNotContain(rig.Texts, t => t.StartsWith("The save of place", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_change_still_goes_out_after_the_indicator_is_removed_and_the_removed_one_shows_nothing()
    {
        var place = await Backend.PostPlaceAsync(OutboxRig.Place("ca-unseen", OutboxRig.Values(1f)));
        var rig = new OutboxRig(Data, Backend.AnchorsUrl);
        rig.Step();
        Assert.Equal("hidden", rig.Indicator);
        rig.Status.Destroy();
        rig.Step();

        rig.Outbox.SaveChanges("ca-unseen", new Vector2(OutboxRig.Fix.latitude, OutboxRig.Fix.longitude), [(rig.Object(place.objects![0]._id), OutboxRig.Values(1.5f), true)], []);
        Assert.True(rig.StepUntil(() => rig.Outbox.Entries.Count == 0), "the change was not settled");

        Assert.Equal("hidden", rig.Indicator);
        Assert.Equal(1.5f, Assert.Single(Assert.Single(await Backend.PlacesAsync()).objects!).position[0]);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public async Task A_save_the_backend_refuses_is_kept_aside_and_not_sent_again_while_the_next_save_still_goes()
    {
        var rig = new OutboxRig(Data, Proxy.AnchorsUrl);
        var a = OutboxRig.Values(0f);

        rig.Outbox.SaveNewPlace(OutboxRig.Place("not a cloud anchor id!", a), hasFix: true, [(rig.Object(), a, true)], []);
        Assert.True(rig.StepUntil(() => rig.Outbox.Entries.Count == 0));
        rig.Step(200);

        Assert.Equal(["POST /api/anchors/ 400"], Proxy.Passed);
        Assert.Contains(rig.Texts, t => t.StartsWith("The backend refused the save of place not a cloud anchor id!", StringComparison.Ordinal));
        var rejected = Assert.Single(Directory.GetFiles(Path.Combine(rig.Outbox.Folder!, SaveOutbox.RejectedFolderName)));
        Assert.Contains("not a cloud anchor id!", File.ReadAllText(rejected), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(rig.Outbox.Folder!, "*.json"));

        rig.Outbox.SaveNewPlace(OutboxRig.Place("ca-fine", a), hasFix: true, [(rig.Object(), a, true)], []);
        Assert.True(rig.StepUntil(() => rig.Outbox.Entries.Count == 0));
        Assert.Equal("ca-fine", Assert.Single(await Backend.PlacesAsync()).cloudanchor);
    }

    [Fact]
    public async Task A_new_place_waits_for_a_real_fix_says_so_once_and_goes_out_with_that_fix()
    {
        var rig = new OutboxRig(Data, Proxy.AnchorsUrl, withFix: false);
        var a = OutboxRig.Values(0f);
        var noFix = OutboxRig.Place("ca-wait", a);
        noFix.coordinates = [0f, 0f];

        rig.Outbox.SaveNewPlace(noFix, hasFix: false, [(rig.Object(), a, true)], []);
        rig.Step(100);

        Assert.Empty(Proxy.Passed);
        Assert.Single(rig.Texts, t => t == "The new place ca-wait waits for a GPS fix before it is saved.");
        Assert.Single(rig.Outbox.Entries);

        rig.Gps.locationInfo = OutboxRig.Fix;
        Assert.True(rig.StepUntil(() => rig.Outbox.Entries.Count == 0));
        var stored = Assert.Single(await Backend.PlacesAsync());
        Assert.Equal([OutboxRig.Fix.latitude, OutboxRig.Fix.longitude], stored.location!.coordinates);
        Assert.Equal(OutboxRig.Fix.horizontalAccuracy, stored.horizontalaccuracy);
    }

    [Fact]
    public async Task Saves_of_a_place_made_while_the_backend_is_down_join_and_go_out_as_one_when_it_returns()
    {
        var rig = new OutboxRig(Data, Backend.AnchorsUrl, configure: o => o.maxRetryDelay = 10f);
        await Backend.StopAsync();
        var (first, second) = (rig.Object(), rig.Object());
        var (a, b) = (OutboxRig.Values(1f), OutboxRig.Values(2f, "sphere"));

        rig.Outbox.SaveNewPlace(OutboxRig.Place("ca-join", a), hasFix: true, [(first, a, true)], []);
        Assert.True(rig.StepUntil(() => rig.Texts.Any(t => t.EndsWith("sent again in 2 s.", StringComparison.Ordinal))));
        rig.Outbox.SaveNewPlace(OutboxRig.Place("ca-join", a, b), hasFix: true, [(first, a, false), (second, b, true)], []);
        rig.Outbox.SaveNewPlace(OutboxRig.Place("ca-join", b), hasFix: true, [(second, b, false)], [(first, string.Empty)]);

        // A save by the user is tried at once; the waits after failures grow up to their limit.
        rig.Step(2);
        Assert.EndsWith("sent again in 4 s.", rig.Texts.Last(t => t.StartsWith("The save of place", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.True(rig.StepUntil(() => rig.Texts.Count(t => t.StartsWith("The save of place ca-join", StringComparison.Ordinal)) >= 5, 400));
        var waits = rig.Texts.Where(t => t.StartsWith("The save of place ca-join", StringComparison.Ordinal)).Select(t => t[(t.LastIndexOf(" in ", StringComparison.Ordinal) + 4)..]);
        Assert.Equal(["2 s.", "4 s.", "8 s.", "10 s.", "10 s."], waits.Take(5));
        Assert.Single(rig.Outbox.Entries);
        Assert.Single(Directory.GetFiles(rig.Outbox.Folder!, "*.json"));

        await Backend.StartAgainAsync();
        Assert.True(rig.StepUntil(() => rig.Outbox.Entries.Count == 0, 400));
        var stored = Assert.Single(await Backend.PlacesAsync());
        Assert.Equal(["sphere"], stored.objects!.Select(o => o.prefabid));
        Assert.Equal(stored.objects![0]._id, second.GetComponent<PavoroObject>()!.dbId);
    }

    [Fact]
    public async Task A_kept_file_that_cannot_be_read_is_set_aside_at_start_and_the_readable_ones_still_go()
    {
        // The app stops before its first frame could send the save.
        var a = OutboxRig.Values(0f);
        var before = new OutboxRig(Data, Backend.AnchorsUrl);
        before.Outbox.SaveNewPlace(OutboxRig.Place("ca-kept", a), hasFix: true, [(before.Object(), a, true)], []);
        var folder = before.Outbox.Folder!;
        var broken = Path.Combine(folder, "save-000002.json");
        await File.WriteAllTextAsync(broken, "{ not json");

        var after = new OutboxRig(Data, Backend.AnchorsUrl);
        Assert.True(after.StepUntil(() => after.Outbox.Entries.Count == 0));

        Assert.Equal("ca-kept", Assert.Single(await Backend.PlacesAsync()).cloudanchor);
        Assert.True(File.Exists(broken + ".unreadable"));
        Assert.Contains(after.Texts, t => t.StartsWith("The kept save " + broken + " is not a save of this app", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(folder, "*.json"));
    }

    [Fact]
    public async Task A_save_kept_by_an_earlier_version_in_its_file_form_still_goes_out_whole()
    {
        var folder = new OutboxRig(Data, Backend.AnchorsUrl).Outbox.Folder!;
        Directory.CreateDirectory(folder);
        await File.WriteAllTextAsync(Path.Combine(folder, "save-000001.json"), """
            {
              "version": 1, "sequence": 1, "cloudanchor": "ca-earlier", "isNew": true,
              "coordinates": [47.3769, 8.5417], "altitude": 410, "horizontalaccuracy": 4, "verticalaccuracy": 6, "author": "Ann",
              "items": [{ "key": "0", "_id": "", "object": { "prefabid": "cube", "position": [0.5, 0, 1], "rotation": [0, 0, 0, 1], "scale": [1, 1, 1], "color": "#FF7F00FF", "author": "Ann" }, "sent": null }],
              "deletes": [], "retracted": [], "attempts": 0, "check": false, "nextKey": 1
            }
            """);

        var after = new OutboxRig(Data, Backend.AnchorsUrl);
        Assert.True(after.StepUntil(() => after.Outbox.Entries.Count == 0), "the kept save was not delivered");

        var stored = Assert.Single(await Backend.PlacesAsync());
        Assert.Equal(("ca-earlier", "Ann", 410f, 4f, 6f), (stored.cloudanchor, stored.author, stored.altitude, stored.horizontalaccuracy, stored.verticalaccuracy));
        Assert.Equal([OutboxRig.Fix.latitude, OutboxRig.Fix.longitude], stored.location!.coordinates);
        Assert.Equal(["cube"], stored.objects!.Select(o => o.prefabid));
    }
}

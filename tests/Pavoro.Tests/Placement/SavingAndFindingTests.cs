/*
 * Simulated phones place objects, save them to a backend running in the test process, and look for
 * places other phones saved there. Most tests follow one path: PlaceTwoAndHost puts objects down
 * and hosts their anchor, the controller's upload hands the save to the outbox, and StepUntil runs
 * frames until the outbox is empty. Only then is the backend read and compared with what a phone
 * shows, because a save is delivered over later frames. Phones of one test share a data folder and
 * a backend, and the profile name tells them apart.
 */
using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Placement;
using Pavoro.Tests.Backend;

namespace Pavoro.Tests.Placement;

/// <summary>
/// Phones on the plaza that share one cloud anchor store, saving to the real backend started in the test process and
/// finding again what others saved there.
/// </summary>
public sealed partial class SavingAndFindingTests : IAsyncLifetime
{
    private static readonly Color Orange = new(1f, 0.5f, 0f, 1f);
    private static readonly Color Green = new(0f, 1f, 0f, 1f);

    /// <summary>
    /// Every phone of a test gets this folder, which is how one phone can resolve a cloud anchor
    /// that another hosted. xUnit makes a new instance of the class for each test, so no test sees
    /// another's anchors or kept saves.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("pavoro-phones-").FullName;
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so the tests can use it
    /// without a null check.
    /// </summary>
    private BackendServer _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendServer.StartAsync();

    /// <summary>
    /// The server is shut down before the folder goes. The delete is recursive because each phone
    /// leaves its own data in there.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Follows one place from first save to second. The values expected in the backend are read
    /// from the phone, partly before the upload and partly after it, since the upload moves the
    /// objects to another parent.
    /// </summary>
    [Fact]
    public async Task A_new_place_is_posted_with_the_fix_latitude_first_and_its_objects_relative_to_the_cloud_anchor()
    {
        var a = new SavingPhone(_folder, "alice", _backend.AnchorsUrl);
        var (cube, sphere, hosted) = PlaceTwoAndHost(a);
        // Saves carry the GPS position, so the test waits for a first fix, at most 200 frames of
        // 1/16 s, or 12.5 s. No frame runs between reading the fix and the upload, so both use the
        // same one.
        Assert.True(a.StepUntil(() => a.Gps.LocationInfo.timestamp > 0, 200), "no GPS fix");
        var fix = a.Gps.LocationInfo;
        // Taken before the upload, while the cube still hangs under the local anchor, so that the
        // values under both parents can be compared.
        var underLocal = cube.Transform.LocalPosition;
        Assert.Same(a.Controller.UsedLocalAnchor!.Node, cube.Parent);

        a.Controller.Upload(hosted);

        // The cloud anchor stands where the local anchor stood: the object keeps its local values.
        Assert.True(Vector3.Distance(underLocal, cube.Transform.LocalPosition) < 1e-5f, $"{cube.Transform.LocalPosition} under the cloud anchor, {underLocal} under the local one");
        // No frame has run since the upload, so the undo history and the active list are emptied
        // by the call itself, not by the backend's reply.
        Assert.False(a.Controller.undoPossible);
        Assert.Empty(a.Controller.activeBuildObjects);
        Assert.Same(hosted.Node, cube.Parent);
        Assert.Same(hosted.Node, sphere.Parent);
        Assert.True(a.StepUntil(() => a.Outbox.Entries.Count == 0, 50), "the save was not delivered");
        var stored = Assert.Single(await _backend.PlacesAsync());
        Assert.Equal(hosted.CloudAnchorId, stored.cloudanchor);
        Assert.Equal("Anonymous", stored.author);
        Assert.Equal([fix.latitude, fix.longitude], stored.location!.coordinates);
        Assert.Equal((fix.altitude, fix.horizontalAccuracy, fix.verticalAccuracy), (stored.altitude, stored.horizontalaccuracy, stored.verticalaccuracy));
        Assert.Equal([a.Template("Cube").uniqueId, a.Template("Sphere").uniqueId], stored.objects!.Select(o => o.prefabid));
        // Colour channels are cut to whole bytes, not rounded: orange's green channel is 0.5, 0.5
        // × 255 = 127.5, which gives 127 or 7F.
        Assert.Equal(["#FF7F00FF", "#00FF00FF"], stored.objects!.Select(o => o.color));
        Assert.All(stored.objects!, o => Assert.Equal("Anonymous", o.author));
        var local = cube.Transform;
        // Compared without a tolerance: position, rotation and scale must come through the request
        // and the store with the same float values.
        Assert.Equal([local.LocalPosition.X, local.LocalPosition.Y, local.LocalPosition.Z], stored.objects![0].position);
        Assert.Equal([local.LocalRotation.X, local.LocalRotation.Y, local.LocalRotation.Z, local.LocalRotation.W], stored.objects[0].rotation);
        Assert.Equal([local.LocalScale.X, local.LocalScale.Y, local.LocalScale.Z], stored.objects[0].scale);
        // The logged texts join words and count without a space, so "adding0" is a count of zero
        // before the two objects are added.
        Assert.Contains("before adding0", a.Texts);
        Assert.Contains("after adding active2", a.Texts);
        Assert.Contains("after adding unaltered2", a.Texts);
        Assert.Equal("done", a.Indicator);

        // The place is known at once: tracked, with its backend ids, and the next download brings nothing twice.
        var place = Assert.Single(a.Places.GetAnchors());
        Assert.Equal((stored._id, PavoroAnchorState.Tracked), (place.dbId, place.State));
        Assert.Same(hosted, place.cloudAnchor);
        Assert.True(a.Controller.EditingExisting());
        // The ids the backend gave the objects are written back to their nodes, in the order the
        // objects were sent.
        Assert.Equal(stored.objects.Select(o => o._id), new[] { cube, sphere }.Select(n => n.GetComponent<PavoroObject>()!.dbId));
        // Downloads are counted by the start of their logged address. The count is taken first
        // because some may have run already; 11 s of frames, 176 steps, must then bring at least
        // one more.
        var requests = a.Texts.Count(t => t.StartsWith(_backend.AnchorsUrl + "47.", StringComparison.Ordinal));
        a.Step((int)(11f / SavingPhone.FrameTime));
        Assert.True(a.Texts.Count(t => t.StartsWith(_backend.AnchorsUrl + "47.", StringComparison.Ordinal)) > requests, "no later download");
        // The later download contains this same place. It must be recognised as known, or the
        // objects would be built a second time under the hosted node.
        Assert.DoesNotContain("Recreating Anchor", a.Texts);
        Assert.Equal(2, hosted.Node!.GetComponentsInChildren<PavoroObject>().Count);

        // A second save in the same run adds to the place.
        a.Look(a.Phone.Yaw - 50f, 40f);
        var cone = a.PlaceHere("Cone", Green);
        a.Controller.TriggerUpload();
        // Only the cone counts as new; the cube and sphere already have backend ids.
        Assert.Contains("Adding: 1", a.Texts);
        Assert.True(a.StepUntil(() => a.Outbox.Entries.Count == 0, 50), "the second save was not delivered");
        stored = Assert.Single(await _backend.PlacesAsync());
        Assert.Equal(3, stored.objects!.Length);
        Assert.Equal(stored.objects[2]._id, cone.GetComponent<PavoroObject>()!.dbId);
        Assert.Same(hosted.Node, cone.Parent);
        Assert.Single(a.Places.GetAnchors());
    }

    /// <summary>
    /// Covers a move, a delete and an add in one save by a phone that did not create the place,
    /// then a second save, then a third phone that knows the place only from the backend.
    /// </summary>
    [Fact]
    public async Task B_finds_A_s_place_edits_it_and_the_backend_then_holds_what_B_sees_and_a_third_phone_finds_that()
    {
        var a = new SavingPhone(_folder, "alice", _backend.AnchorsUrl);
        var (cube, sphere, hosted) = PlaceTwoAndHost(a);
        a.Controller.Upload(hosted);
        Assert.True(a.StepUntil(() => a.Outbox.Entries.Count == 0 && a.Places.GetAnchors().Count == 1, 200), "A's save was not delivered");
        // World positions are comparable between phones: the point read from A is used to aim B
        // and C.
        var placeAt = a.WorldPose(hosted.Node!).Position;

        var b = new SavingPhone(_folder, "bob", _backend.AnchorsUrl);
        var objects = Find(b, placeAt);
        AssertSame(a, [cube, sphere], b, objects);

        // B moves the cube, deletes the sphere and adds a cylinder.
        var (bCube, bSphere) = (objects[0], objects[1]);
        var controller = b.Controller;
        controller.SetManipulationMode(ManipulateObjects.ManipulationMode.Edit);
        Select(b, bCube);
        // From here the selected cube follows the aim, so turning the phone in the next step is
        // what moves it.
        controller.SetAllowObjectMovement(true);
        b.AimAt(b.WorldPose(bCube).Position + new Vector3(0.7f, 0f, 0.3f));
        Assert.True(controller.wasManipulatedObjectPositioned);
        controller.DeselectEditableObject();
        Assert.True(controller.EditingExisting());
        // The object is aimed at but not selected, because the delete acts on the aimed object.
        Select(b, bSphere, keep: true);
        controller.TriggerDelete();
        // Until the save, a deleted object is only hidden. Its node is destroyed by the upload, as
        // checked below.
        Assert.False(bSphere.ActiveSelf);
        b.AimAt(placeAt + new Vector3(-0.8f, 0f, 0.2f));
        var cylinder = b.PlaceHere("Cylinder", new Color(0f, 0f, 1f, 1f));
        // With a known place in use, a new object goes straight under that place's node, so no new
        // anchor has to be hosted.
        Assert.Same(b.Places.GetAnchors()[0].cloudAnchor!.Node, cylinder.Parent);

        controller.TriggerUpload();

        Assert.False(bSphere.Exists);
        Assert.True(b.StepUntil(() => b.Outbox.Entries.Count == 0, 100), "B's save was not delivered");
        var stored = Assert.Single(await _backend.PlacesAsync());
        var seen = Shown(b, b.Places.GetAnchors()[0].cloudAnchor!.Node!);
        Assert.Equal([bCube, cylinder], seen);
        AssertStoredAsSeen(stored, seen);
        // One request of each kind: the sphere's delete, the cube's update and the cylinder's add.
        Assert.Equal(1, b.Texts.Count(t => t.Contains("/delete/", StringComparison.Ordinal)));
        Assert.Equal(1, b.Texts.Count(t => t.Contains("/update/", StringComparison.Ordinal)));
        Assert.Equal(1, b.Texts.Count(t => t.Contains("/add/", StringComparison.Ordinal)));

        // A second save in the same run sends only what is new: the untouched objects are not sent again.
        b.AimAt(placeAt + new Vector3(0.2f, 0f, -0.9f));
        var cone = b.PlaceHere("Cone", Orange);
        controller.TriggerUpload();
        Assert.True(b.StepUntil(() => b.Outbox.Entries.Count == 0, 100), "B's second save was not delivered");
        // The last logged body belongs to the second save's add request, the latest one sent.
        var added = b.Texts.Last(t => t.StartsWith("Body: ", StringComparison.Ordinal));
        // Splitting gives one piece more than there are matches: a single "prefabid" yields 2
        // pieces, so 2 - 1 = 1 object was sent.
        Assert.Equal(1, added.Split("prefabid").Length - 1);
        Assert.Contains(b.Template("Cone").uniqueId, added, StringComparison.Ordinal);
        // These counts run over B's whole session: the cylinder's add plus the cone's make 2,
        // while the update count stays at 1.
        Assert.Equal(2, b.Texts.Count(t => t.Contains("/add/", StringComparison.Ordinal)));
        Assert.Equal(1, b.Texts.Count(t => t.Contains("/update/", StringComparison.Ordinal)));
        stored = Assert.Single(await _backend.PlacesAsync());
        seen = Shown(b, cone.Parent!);
        AssertStoredAsSeen(stored, seen);

        var c = new SavingPhone(_folder, "carol", _backend.AnchorsUrl);
        AssertSame(b, seen, c, Find(c, placeAt));
    }

    [Fact]
    public async Task A_save_made_while_the_backend_is_down_is_kept_retried_ever_later_and_delivered_once_when_it_returns()
    {
        var a = new SavingPhone(_folder, "alice", _backend.AnchorsUrl);
        var (_, _, hosted) = PlaceTwoAndHost(a);
        // Stopped after hosting, which does not need this backend, and before the upload, so that
        // the very first try fails.
        await _backend.StopAsync();

        a.Controller.Upload(hosted);

        // Kept before the request went out: the whole place, with its position.
        var file = Assert.Single(Directory.GetFiles(a.Outbox.Folder!, "*.json"));
        var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        Assert.Equal(hosted.CloudAnchorId, kept.GetProperty("cloudanchor").GetString());
        Assert.Equal(2, kept.GetProperty("items").GetArrayLength());
        Assert.Equal(a.Gps.LocationInfo.latitude, kept.GetProperty("coordinates")[0].GetSingle());
        Assert.False(a.Controller.undoPossible);

        // Each try fails and waits longer than the one before; the indicator shows the failure.
        Assert.True(a.StepUntil(() => a.Texts.Any(t => t.EndsWith("sent again in 8 s.", StringComparison.Ordinal)), 400), "no third retry");
        // Keeps what follows the last " in " of each message; the 4 is the length of that text. A
        // message ending "sent again in 8 s." becomes "8 s.".
        var waits = a.Texts.Where(t => t.StartsWith("The save of place " + hosted.CloudAnchorId, StringComparison.Ordinal)).Select(t => t[(t.LastIndexOf(" in ", StringComparison.Ordinal) + 4)..]).ToList();
        Assert.Equal(["2 s.", "4 s.", "8 s."], waits);
        Assert.Equal("error", a.Indicator);
        Assert.Contains(a.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Error: ", StringComparison.Ordinal));
        // Failed tries leave the file in place, and the place is not listed as known until the
        // backend has accepted it.
        Assert.True(File.Exists(file));
        Assert.Empty(a.Places.GetAnchors());

        await _backend.StartAgainAsync();
        // The outbox may be in the middle of its 8 s wait, 128 frames, so the limit of 400 frames
        // leaves room for that wait and the delivery.
        Assert.True(a.StepUntil(() => a.Outbox.Entries.Count == 0, 400), "the kept save was not delivered");

        Assert.False(File.Exists(file));
        var stored = Assert.Single(await _backend.PlacesAsync());
        Assert.Equal(2, stored.objects!.Length);
        Assert.Equal(PavoroAnchorState.Tracked, Assert.Single(a.Places.GetAnchors()).State);
        // Another 12.5 s in which a repeated delivery would show up as extra objects or a second
        // place.
        a.Step(200);
        Assert.Equal(2, Assert.Single(await _backend.PlacesAsync()).objects!.Length);
    }

    [Fact]
    public async Task A_save_still_kept_when_the_app_stops_is_delivered_when_it_starts_again()
    {
        var first = new SavingPhone(_folder, "alice", _backend.AnchorsUrl);
        var cube = first.PlaceHere("Cube", Orange);
        var hosted = first.HostNewAnchor();
        // Kept for the comparison after the restart: the delivered save must carry the position
        // from when it was made, not one from the new run.
        var fix = first.Gps.LocationInfo;
        await _backend.StopAsync();
        first.Controller.Upload(hosted);
        Assert.True(first.StepUntil(() => first.Texts.Any(t => t.EndsWith("sent again in 2 s.", StringComparison.Ordinal)), 100), "the save did not fail");
        // Read after the upload, so these are the values under the cloud anchor, which are the
        // ones sent.
        var local = cube.Transform.LocalPosition;

        // The app stops here; the backend comes back; the phone starts the app again.
        await _backend.StartAgainAsync();
        // The same folder and profile make this the same phone started again, so it finds the save
        // left on disk. The first phone object is never stepped again and cannot deliver it
        // itself.
        var again = new SavingPhone(_folder, "alice", _backend.AnchorsUrl);
        Assert.True(again.StepUntil(() => again.Outbox.Entries.Count == 0, 100), "the kept save was not delivered after the start");

        Assert.Contains("1 kept save(s) wait to be sent.", again.Texts);
        var stored = Assert.Single(await _backend.PlacesAsync());
        Assert.Equal(hosted.CloudAnchorId, stored.cloudanchor);
        Assert.Equal([fix.latitude, fix.longitude], stored.location!.coordinates);
        Assert.Equal([local.X, local.Y, local.Z], Assert.Single(stored.objects!).position);
        Assert.Empty(Directory.GetFiles(again.Outbox.Folder!, "*.json"));
    }

    /// <summary>
    /// Checks that a save sends only real changes: first after a select without a move, then with a
    /// destroyed node and two unsuitable nodes in the place's list.
    /// </summary>
    [Fact]
    public async Task Saving_a_found_place_sends_nothing_for_untouched_objects_and_skips_what_cannot_be_saved_untouched()
    {
        var a = new SavingPhone(_folder, "alice", _backend.AnchorsUrl);
        var (_, _, hosted) = PlaceTwoAndHost(a);
        a.Controller.Upload(hosted);
        Assert.True(a.StepUntil(() => a.Outbox.Entries.Count == 0 && a.Places.GetAnchors().Count == 1, 200), "A's save was not delivered");
        var before = Assert.Single(await _backend.PlacesAsync());

        var b = new SavingPhone(_folder, "bob", _backend.AnchorsUrl);
        var objects = Find(b, a.WorldPose(hosted.Node!).Position);
        var (cube, sphere) = (objects[0], objects[1]);
        b.Controller.SetManipulationMode(ManipulateObjects.ManipulationMode.Edit);
        // Selecting and letting go without moving must leave neither an undo step nor anything to
        // send.
        Select(b, cube);
        b.Controller.DeselectEditableObject();
        Assert.True(b.Controller.EditingExisting());
        Assert.False(b.Controller.undoPossible);

        b.Controller.TriggerUpload();

        Assert.Contains("Adding: 0", b.Texts);
        Assert.Contains("Unchanged, not sent: 2", b.Texts);
        Assert.Empty(b.Outbox.Entries);

        // Something else destroyed one object; two nodes that are no saved objects found their way into the list.
        var placeNode = cube.Parent!;
        // Destroyed directly, not through the controller's delete, so the save must skip it and
        // must not ask the backend to remove it.
        sphere.Destroy();
        var bare = b.Scene.CreateNode("Bare");
        var unseen = b.Scene.CreateNode("Unseen");
        // This node passes the check for a PavoroObject and fails on the missing renderer, whereas
        // the bare one already fails the first check.
        unseen.AddComponent<PavoroObject>(o => o.prefabId = "x");
        // The list returned by Find is the place's own, so nodes added here are seen by the next
        // upload.
        objects.Add(bare);
        objects.Add(unseen);

        b.Controller.TriggerUpload();
        // 20 frames, 1.25 s, give any unwanted request time to appear in the log before its
        // absence is checked.
        b.Step(20);

        Assert.Contains("Skipped an attached object whose node was destroyed: " + sphere.Name, b.Texts);
        Assert.Contains("Skipped Bare: it has no PavoroObject on its root, so it cannot be saved.", b.Texts);
        Assert.Contains("Skipped Unseen: it has no renderer on its root, so it cannot be saved.", b.Texts);
        // Skipped nodes are not moved under the place either.
        Assert.Null(bare.Parent);
        Assert.Null(unseen.Parent);
        Assert.Same(placeNode, cube.Parent);
        Assert.Empty(b.Outbox.Entries);
        Assert.DoesNotContain(b.Texts, t => t.Contains("/api/anchors/add/", StringComparison.Ordinal) || t.Contains("/api/anchors/update/", StringComparison.Ordinal) || t.Contains("/api/anchors/delete/", StringComparison.Ordinal));
        var after = Assert.Single(await _backend.PlacesAsync());
        // Both objects are still stored with their old ids and dates, including the sphere whose
        // node is gone on this phone.
        Assert.Equal(before.objects!.Select(o => (o._id, o.date)), after.objects!.Select(o => (o._id, o.date)));
    }

    /// <summary>Places an orange cube and, a little to the right, a green sphere, then hosts their new anchor.</summary>
    private static (Node Cube, Node Sphere, ICloudAnchor Hosted) PlaceTwoAndHost(SavingPhone phone)
    {
        var cube = phone.PlaceHere("Cube", Orange);
        phone.Look(phone.Phone.Yaw + 25f, 40f);
        var sphere = phone.PlaceHere("Sphere", Green);
        // HostNewAnchor expects exactly one hosted anchor, so this helper can be used once per
        // phone.
        return (cube, sphere, phone.HostNewAnchor());
    }

    /// <summary>Stands by the place until its cloud anchor is resolved and its objects recreated; returns them in stored order.</summary>
    private static List<Node> Find(SavingPhone phone, Vector3 placeAt)
    {
        phone.AimAt(placeAt);
        // Waits up to 25 s for exactly one tracked place, so it suits a phone that has no other
        // place tracked.
        Assert.True(phone.StepUntil(() => phone.Places.GetAnchors(PavoroAnchorState.Tracked).Count == 1, 400), "the place was not found and resolved");
        var place = phone.Places.GetAnchors()[0];
        Assert.False(string.IsNullOrEmpty(place.dbId));
        return place.cloudAnchor!.Node!.GetComponent<InSceneObjectCollection>()!.attachedObjects;
    }

    /// <summary>Aims at a placed object and selects it; with <paramref name="keep"/> it is only aimed at.</summary>
    private static void Select(SavingPhone phone, Node target, bool keep = false)
    {
        phone.AimAt(phone.WorldPose(target).Position);
        Assert.True(phone.Controller.IsTargetingObject, "the aim does not meet the object");
        // The ray could meet another object, or a child's collider, first. Requiring the target's
        // own node keeps the following edit from acting on the wrong one.
        Assert.Same(target, phone.Controller.hitObject.collider!.Node);
        if (!keep)
        {
            phone.Controller.SelectEditableObject();
        }
    }

    /// <summary>The saved objects a phone shows under a place's node, in child order.</summary>
    private static List<Node> Shown(SavingPhone phone, Node placeNode) =>
        [.. placeNode.Transform.Children.Select(t => t.Node).Where(n => n.ActiveSelf && n.GetComponent<PavoroObject>() is not null)];

    private static void AssertSame(SavingPhone first, IReadOnlyList<Node> firstObjects, SavingPhone second, IReadOnlyList<Node> secondObjects)
    {
        // Checked first because the loop pairs the lists by index; both must be in the same order.
        Assert.Equal(firstObjects.Count, secondObjects.Count);
        for (var i = 0; i < firstObjects.Count; i++)
        {
            var (was, now) = (first.WorldPose(firstObjects[i]), second.WorldPose(secondObjects[i]));
            Assert.True(Vector3.Distance(was.Position, now.Position) < 1e-3f, $"object {i} stands at {now.Position}, was placed at {was.Position}");
            // A quaternion and its negative describe the same turn, so a dot product of -1 is as
            // good as 1 and only its size counts.
            Assert.True(MathF.Abs(Quaternion.Dot(was.Rotation, now.Rotation)) > 1f - 1e-5f, $"object {i} is turned {now.Rotation}, was {was.Rotation}");
            Assert.Equal(firstObjects[i].Transform.LocalScale, secondObjects[i].Transform.LocalScale);
            Assert.Equal(firstObjects[i].GetComponent<PavoroObject>()!.prefabId, secondObjects[i].GetComponent<PavoroObject>()!.prefabId);
            // Compared as hex because a stored colour has passed through bytes: 0.5 comes back as
            // 127/255, about 0.498, and the floats would differ.
            Assert.Equal(
                HexColor.ToHexString(firstObjects[i].GetComponent<Renderer>()!.Material.Color),
                HexColor.ToHexString(secondObjects[i].GetComponent<Renderer>()!.Material.Color));
        }
    }

    private static void AssertStoredAsSeen(Anchor stored, List<Node> seen)
    {
        // Matching by id makes the check independent of order, and building the dictionary throws
        // if the backend stored one id twice.
        var byId = stored.objects!.ToDictionary(o => o._id);
        // Equal counts catch objects that are stored but no longer shown, which the loop over the
        // shown nodes would miss.
        Assert.Equal(seen.Count, byId.Count);
        foreach (var node in seen)
        {
            var id = node.GetComponent<PavoroObject>()!.dbId;
            Assert.True(byId.TryGetValue(id, out var o), $"{node.Name} ({id}) is not stored");
            var t = node.Transform;
            Assert.Equal(node.GetComponent<PavoroObject>()!.prefabId, o.prefabid);
            // Exact, unlike AssertSame: these are local values that were sent as they are, while
            // world poses go through each phone's own tracking and anchor.
            Assert.Equal([t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z], o.position);
            Assert.Equal([t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W], o.rotation);
            Assert.Equal([t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z], o.scale);
            Assert.Equal(HexColor.ToHexString(node.GetComponent<Renderer>()!.Material.Color), o.color);
        }
    }
}

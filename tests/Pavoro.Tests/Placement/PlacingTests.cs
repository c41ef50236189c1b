/*
 * Drives a simulated phone through previewing, placing and selecting objects, and checks which
 * anchor a placed object ends up under. A PlazaRig supplies the scene, the controller, the list of
 * saved places and a captured log; the tests act on the controller, step frames through the rig,
 * then read back nodes, controller state and log texts. Order matters: a preview has to stand
 * somewhere before TriggerPlace, and a frame has to run before the controller's new target is
 * read. Several tests compare log texts word for word, so rewording a message in the controller
 * changes their outcome.
 */
using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Platform;
using Pavoro.Placement;
using Pavoro.Tests.Anchors.Fakes;
using Pavoro.Tests.UI;

namespace Pavoro.Tests.Placement;

/// <summary>Aiming at the plaza's ground, placing objects there and choosing the anchor they hang from.</summary>
[Collection(ColourWheelCollection.Name)]
public sealed class PlacingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each fact and theory row
    /// starts with its own scene, an empty log and no saved places.
    /// </summary>
    private readonly PlazaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The expected spot comes from a ray cast the rig makes itself, not from a pose the controller
    /// stored, so a controller that aimed wrongly could not confirm its own mistake.
    /// </summary>
    [Fact]
    public void The_preview_stands_on_the_detected_plane_where_the_screen_centre_aims()
    {
        var preview = _rig.Preview("Cube");

        var spot = _rig.AimedPlanePoint();
        Assert.True(Vector3.Distance(spot, preview.transform.Position) < 1e-3f, $"preview at {preview.transform.Position}, plane hit at {spot}");
        Assert.True(preview.isShown);
        Assert.False(preview.doesCollide, string.Join("\n", _rig.Texts.TakeLast(30)));
        Assert.Equal(_rig.Template("Cube").uniqueId, preview.gameObject.GetComponent<PavoroObject>()!.prefabId);
        var hit = _rig.Controller.hitObject;
        Assert.True(hit.isActive);
        Assert.False(hit.isRegularObject);
        Assert.False(_rig.Controller.IsTargetingObject);
        Assert.Same(_rig.Controller.arPlaneStandInCollider, hit.collider);
        Assert.Equal(PlaneAlignment.HorizontalUp, _rig.Controller.lastHitARPlane!.Alignment);
    }

    [Fact]
    public void The_plane_proxy_is_made_once_and_then_only_moved()
    {
        _rig.Preview("Cube");
        var proxy = _rig.Controller.arPlaneStandIn;
        Assert.NotNull(proxy);

        _rig.Turn(10f);
        _rig.Turn(10f);

        Assert.Same(proxy, _rig.Controller.arPlaneStandIn);
        // Counting root nodes by the proxy's name also catches a second proxy left in the scene
        // while the field still refers to the first one.
        Assert.Single(_rig.Scene.Roots, n => n.Name == proxy!.Name);
        Assert.True(Vector3.Distance(_rig.AimedPlanePoint(), proxy!.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_first_placement_makes_a_new_anchor_that_starts_hosting_and_the_second_uses_it_too()
    {
        // Read before placing, because the first expected log line contains this point; the phone
        // does not turn until the first object is placed.
        var spot = _rig.AimedPlanePoint();
        var first = _rig.PlaceHere();

        var anchor = _rig.Controller.UsedLocalAnchor;
        Assert.NotNull(anchor);
        Assert.Same(anchor.Node.Transform, _rig.Controller.usedARAnchor);
        Assert.Same(anchor, _rig.Manager.PreparingAnchor);
        Assert.Same(anchor.Node, first.Parent);
        Assert.False(_rig.Controller.EditingExisting());
        // Takes the first search only. The "0" is the number of tracked places, and none was added
        // here, so the search falls through to creating an anchor.
        var lines = _rig.Texts.SkipWhile(t => !t.StartsWith("Searching at: ", StringComparison.Ordinal)).Take(5).ToList();
        Assert.Equal(["Searching at: " + ManipulateObjects.VectorText(spot), "0", "check if no anchor selected yet", "Creating new Anchor", "Trying to create CloudAnchor"], lines);
        Assert.True(first.ActiveSelf);
        Assert.Contains(first, _rig.Controller.activeBuildObjects);
        Assert.True(_rig.Controller.undoPossible);

        _rig.Turn(20f);
        var second = _rig.PlaceHere();

        Assert.Same(anchor.Node, second.Parent);
        // Single looks at the whole log, so it proves that the second placement neither made
        // another anchor nor started another hosting.
        Assert.Single(_rig.Texts, t => t == "Creating new Anchor");
        Assert.Single(_rig.Texts, t => t == "Trying to create CloudAnchor");
        Assert.Equal([first, second], _rig.Controller.activeBuildObjects);
        Assert.Equal(2, _rig.Controller.executedObjectManipulations.Count);
    }

    // Each place: its distance from the aimed-at plane point along the ground, or "-" for a place marked tracked whose
    // cloud anchor is not known yet; "=" stands exactly at the attach range. The winner is the place's number, or 0
    // for a new anchor.
    public static TheoryData<string, string[], int> SavedPlaces() => new()
    {
        { "one tracked place within range is used", ["5"], 1 },
        { "the later of two places within range wins", ["3", "6"], 2 },
        { "the later wins whichever is nearer", ["6", "3"], 2 },
        { "a place beyond range is not used", ["12"], 0 },
        { "a place exactly at the range is not used", ["="], 0 },
        { "a place in range after one exactly at it is used", ["=", "5"], 2 },
        { "a tracked place without a cloud anchor is passed over", ["-", "4"], 2 },
        { "a tracked place without a cloud anchor does not undo an earlier match", ["4", "-"], 1 },
        { "only places without a cloud anchor give a new anchor", ["-", "-"], 0 },
    };

    /// <summary>
    /// Each row puts its places along X from the aimed-at spot and then places the object. For "3",
    /// "6" both lie in range and the later one wins, so the object must hang from the second node
    /// and the id must be db-2. The rows with 6 and 12 hold only while the default attach range is
    /// greater than 6 and at most 12.
    /// </summary>
    [Theory]
    [MemberData(nameof(SavedPlaces))]
    public void A_tracked_saved_place_close_to_the_aimed_at_spot_becomes_the_anchor_in_use(string why, string[] places, int winner)
    {
        // The preview comes first because stepping to it fills lastHitARPose, from which the
        // places are measured. No frame runs after that, so the search has to happen inside
        // TriggerPlace.
        var preview = _rig.Preview("Cube");
        var spot = _rig.Controller.lastHitARPose.Position;
        var nodes = new List<Node?>();
        for (var i = 0; i < places.Length; i++)
        {
            var id = $"ca-{i + 1}";
            var place = new PavoroCloudAnchor(new Anchor { cloudanchor = id, _id = $"db-{i + 1}", location = new Contracts.Location { coordinates = [47.37f, 8.54f] }, date = "2026-01-01T00:00:00.000Z" }, new Logger(_rig.Log));
            _rig.Places.AddAnchor(place);
            place.State = PavoroAnchorState.Tracked;
            Node? node = null;
            if (places[i] != "-")
            {
                node = _rig.Scene.CreateNode("Cloud anchor " + id);
                var along = places[i] == "=" ? 7f : float.Parse(places[i], System.Globalization.CultureInfo.InvariantCulture);
                node.Transform.Position = spot + new Vector3(along, 0f, 0f);
                if (places[i] == "=")
                {
                    // The range is set to the measured distance and not to 7, since adding 7 to
                    // the spot and subtracting it again can round. That makes the two floats
                    // equal, which is the case under test. The new range holds for the whole row:
                    // in "=", "5" the second place is still inside it.
                    _rig.Controller.maxAnchorAttachRange = Vector3.Distance(node.Transform.Position, spot);
                }

                place.cloudAnchor = new FakeCloudAnchor(id) { State = CloudAnchorState.Success, Node = node };
            }

            nodes.Add(node);
        }

        _rig.Controller.TriggerPlace();

        // The logged count includes places without a cloud anchor: "-", "4" logs 2 although only
        // one of them can be used.
        Assert.Contains(places.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), _rig.Texts);
        // An exception that was caught and logged would not fail the test by itself, so the log is
        // searched for one.
        Assert.DoesNotContain(_rig.Log.Lines, l => l.Level == LogLevel.Exception);
        if (winner == 0)
        {
            Assert.True(_rig.Controller.UsedLocalAnchor is not null, why);
            Assert.Same(_rig.Controller.UsedLocalAnchor!.Node, preview.gameObject.Parent);
            Assert.False(_rig.Controller.EditingExisting(), why);
            Assert.Contains("Creating new Anchor", _rig.Texts);
            Assert.DoesNotContain(_rig.Texts, t => t.StartsWith("Found existing Anchor:", StringComparison.Ordinal));
            return;
        }

        // ReferenceEquals inside Assert.True is used in place of Assert.Same so that a failure can
        // name the row and the actual parent.
        Assert.True(ReferenceEquals(nodes[winner - 1], preview.gameObject.Parent), $"{why}: the object hangs from {preview.gameObject.Parent}");
        Assert.Same(nodes[winner - 1]!.Transform, _rig.Controller.usedARAnchor);
        Assert.True(_rig.Controller.EditingExisting(), why);
        Assert.Equal($"db-{winner}", _rig.Controller.ExistingAnchorDbId);
        Assert.Null(_rig.Controller.UsedLocalAnchor);
        Assert.Null(_rig.Manager.PreparingAnchor);
        Assert.DoesNotContain("Creating new Anchor", _rig.Texts);
        // An earlier place in range may log its own pair of lines, so only the last pair is
        // compared; it has to name the winner.
        Assert.Equal(["Found existing Anchor:ca-" + winner, "With dbId:db-" + winner], _rig.Texts.Where(t => t.StartsWith("Found existing", StringComparison.Ordinal) || t.StartsWith("With dbId:", StringComparison.Ordinal)).TakeLast(2));
    }

    [Fact]
    public void The_anchor_search_logs_each_tracked_place_it_checks()
    {
        _rig.Preview("Cube");
        var spot = _rig.Controller.lastHitARPose.Position;
        var place = new PavoroCloudAnchor(new Anchor { cloudanchor = "ca-near", _id = "db-near", location = new Contracts.Location { coordinates = [47.37f, 8.54f] }, date = "2026-01-01T00:00:00.000Z" }, new Logger(_rig.Log));
        _rig.Places.AddAnchor(place);
        place.State = PavoroAnchorState.Tracked;
        var node = _rig.Scene.CreateNode("Cloud anchor");
        node.Transform.Position = spot + new Vector3(0f, 0f, 2f);
        place.cloudAnchor = new FakeCloudAnchor("ca-near") { State = CloudAnchorState.Success, Node = node };

        _rig.Controller.TriggerPlace();

        // Nothing limits the list at its end, so any further line, such as one about creating an
        // anchor, fails the comparison.
        var lines = _rig.Texts.SkipWhile(t => !t.StartsWith("Searching at: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [
                "Searching at: " + ManipulateObjects.VectorText(spot),
                "1",
                "trackedAnchor:" + place,
                "trackedAnchor.cloudAnchor:ca-near Success at " + ManipulateObjects.VectorText(node.Transform.Position),
                "trackedAnchor.cloudAnchor.cloudAnchorId:ca-near",
                "Checking: ca-near",
                "Found existing Anchor:ca-near",
                "With dbId:db-near",
                "check if no anchor selected yet",
            ],
            lines);
    }

    /// <summary>
    /// German formatting, for one, writes a decimal comma, which would make the text 0,12 if the
    /// current culture were used. The expected text also fixes two decimals: 0.123 becomes 0.12 and
    /// 1.5 becomes 1.50.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    public void Vectors_in_log_lines_read_the_same_on_every_machine(string culture)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
            Assert.Equal("(0.12, 1.50, -3.00)", ManipulateObjects.VectorText(new Vector3(0.123f, 1.5f, -3f)));
        }
        finally
        {
            // Restored even when the assertion fails, so that the culture does not leak into code
            // that runs later in the same context.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Rows come from the catalogue itself, so a template added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Templates() => [.. PrefabCatalogue.LoadDefault().value.Select(p => p.showName)];

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_catalogue_template_stands_on_the_ground_and_can_be_aimed_at_and_selected_once_placed(string template)
    {
        var placed = _rig.PlaceHere(template);
        // The lowest point of the collider's bounds is compared with the ground's height, so a
        // template whose pivot is not at its base must still be lifted to rest on the plane.
        var lowest = placed.GetComponent<Collider>()!.Bounds.Min.Y;
        Assert.True(MathF.Abs(lowest - _rig.AimedPlanePoint().Y) < 1e-3f, $"{template}: its collider reaches down to {lowest}");

        _rig.Controller.SetManipulationMode(ManipulateObjects.ManipulationMode.Edit);
        // One frame lets the controller aim again in Edit mode; hitObject is read only after that.
        _rig.Runner.Step();
        Assert.True(_rig.Controller.IsTargetingObject, template);
        Assert.Same(placed, _rig.Controller.hitObject.collider!.Node);

        _rig.Controller.SelectEditableObject();
        Assert.Same(placed, _rig.Controller.manipulatedObject!.gameObject);
    }

    /// <summary>
    /// The preview has to stand within 1e-3 of the plane hit although the grid size is 0.5, so the
    /// grid must have no say while a plane is aimed at.
    /// </summary>
    [Fact]
    public void With_grid_snapping_on_an_object_aimed_at_a_plane_is_unstuck_there_not_snapped()
    {
        _rig.Controller.SetUseGridSnapping(true);
        _rig.Controller.SetGridSize(0.5f);

        var preview = _rig.Preview("Cube");

        Assert.True(Vector3.Distance(_rig.AimedPlanePoint(), preview.transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_placed_object_in_front_of_the_plane_is_the_target_and_the_proxy_is_not()
    {
        var placed = _rig.PlaceHere();
        // PlaceHere ends with TriggerPlace and runs no frame afterwards, so this step is what
        // makes the controller see the placed object.
        _rig.Runner.Step();

        Assert.True(_rig.Controller.IsTargetingObject);
        Assert.Same(placed, _rig.Controller.hitObject.collider!.Node);
        Assert.True(_rig.Controller.hitObject.isRegularObject);

        // Aimed past it, the proxy that stood for the plane there is passed over and the AR ray cast decides.
        _rig.Turn(30f);
        Assert.False(_rig.Controller.IsTargetingObject);
        Assert.Same(_rig.Controller.arPlaneStandInCollider, _rig.Controller.hitObject.collider);
    }

    [Fact]
    public void When_hosting_the_new_anchor_fails_it_can_be_offered_again_and_then_hosts()
    {
        _rig.PlaceHere();
        var anchor = _rig.Controller.UsedLocalAnchor!;
        var hosted = new List<ICloudAnchor>();
        // Registered before any hosting can finish, so the list shows both that the failed try
        // raised no event and that the later one did.
        _rig.Manager.onAnchorCreated.AddListener(hosted.Add);
        // A retry is refused while the anchor is still being prepared, and below also while its
        // hosting is pending.
        Assert.False(_rig.Controller.RetryAnchorHosting());

        // The service cannot write its store while another writer holds the lock, and gives up after a while.
        using (new FileStream(_rig.Phone.Store.FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // The walk must bring the hosting to the pending stage while the lock is held;
            // otherwise the request could go through and no failure would occur.
            WalkRound(anchor, () => _rig.Manager.PendingCloudAnchors.Count > 0);
            Assert.False(_rig.Controller.RetryAnchorHosting());
            Assert.True(_rig.Runner.StepUntil(() => _rig.Manager.PendingCloudAnchors.Count == 0, 400), "the hosting never ended");
        }

        Assert.Contains("Failed to host the Cloud Anchor with error ErrorServiceUnavailable.", _rig.Texts);
        Assert.Empty(hosted);

        // Only after the failure is the retry accepted. It puts the same anchor back into
        // preparation, so the very next call is refused again.
        Assert.True(_rig.Controller.RetryAnchorHosting());
        Assert.Same(anchor, _rig.Manager.PreparingAnchor);
        Assert.False(_rig.Controller.RetryAnchorHosting());
        WalkRound(anchor, () => hosted.Count > 0);

        Assert.Contains(_rig.Texts, t => t.StartsWith("Succeed to host the Cloud Anchor: ", StringComparison.Ordinal));
        Assert.False(_rig.Controller.RetryAnchorHosting());
        Assert.Same(anchor.Node.Transform, _rig.Controller.usedARAnchor);
    }

    [Fact]
    public void With_the_penetration_method_the_plane_proxy_collides_only_during_the_test()
    {
        // The unstuck method is set through the configure callback as the controller is built, so
        // this test needs a rig of its own beside the shared field.
        using var rig = new PlazaRig(c => c.usedUnstuckMethod = ManipulateObjects.UnstuckMethod.ComputePenetration);

        var preview = rig.Preview("Cube");
        rig.Runner.Step(3);

        Assert.True(rig.Controller.wasManipulatedObjectPositioned);
        Assert.True(preview.isShown);
        Assert.False(preview.doesCollide);
        // The collider is off again after the frames have run, yet the hit still refers to it:
        // being the target does not depend on staying enabled.
        Assert.False(rig.Controller.arPlaneStandInCollider!.Enabled);
        Assert.Same(rig.Controller.arPlaneStandInCollider, rig.Controller.hitObject.collider);
    }

    /// <summary>Walks round the anchor at 2.5 m, looking at it, until <paramref name="done"/> holds.</summary>
    private void WalkRound(IArAnchor anchor, Func<bool> done)
    {
        var phone = _rig.Phone;
        // The anchor's pose is converted to world coordinates, because the phone is moved in
        // those.
        var place = phone.Session!.ToWorld(anchor.Node.Transform.WorldPose).Position;
        var start = phone.Position - place;
        // Angle of the phone as seen from the anchor, with 0 along +Z and 90 along +X. Starting
        // from it keeps the first step onto the circle on the phone's own side.
        var heading = MathF.Atan2(start.X, start.Z) * Rotations.Rad2Deg;
        // The bound stops a walk that never succeeds: 3000 frames at half a degree make 1500
        // degrees, a little over four rounds.
        for (var frame = 0; frame < 3000 && !done(); frame++)
        {
            heading += 0.5f;
            var rad = heading * Rotations.Deg2Rad;
            // 2.5 is the radius along the ground; the phone is also 1.5 higher than the anchor.
            phone.Position = place + new Vector3(MathF.Sin(rad) * 2.5f, 1.5f, MathF.Cos(rad) * 2.5f);
            phone.LookAt(place);
            _rig.Runner.Step();
        }

        Assert.True(done(), "walking round the anchor did not get there");
    }
}

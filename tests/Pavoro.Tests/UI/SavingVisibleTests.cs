/*
 * Drives the phone rig through choosing, placing, saving and hosting, and checks at each stage
 * what the save progress reports. The state is read in two ways: Saving takes it from the JSON
 * dump of a session snapshot, while other checks ask SaveProgress.Of or a reader directly.
 * Spinning looks at the network status nodes. Each test builds its own rig on the URL of the
 * backend that InitializeAsync has started, so the backend must be up before a test body runs.
 */
using System.Text.Json;
using Pavoro.Engine;
using Pavoro.Hosting;
using Pavoro.Tests.Backend;
using Pavoro.UI;

namespace Pavoro.Tests.UI;

/// <summary>
/// What a person sees while saving a new place on the plaza: the ring round the objects, its progress and the latest
/// guidance (as the dump and the window's band give them), what to do while the app waits, the spinner only while
/// something is at work, and the preview out of the way.
/// </summary>
[Collection(ColourWheelCollection.Name)]
public sealed class SavingVisibleTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test; it makes a new instance of
    /// the class per test, so tests do not share a backend.
    /// </summary>
    private BackendServer _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendServer.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Follows one save in order, because each hint depends on the step before it: no template,
    /// template but nothing placed, placed but not saved, walking, hosted. Before the save press
    /// the dump gives a null ring and 0 bars, although a cube stands there.
    /// </summary>
    [Fact]
    public void From_nothing_placed_to_the_full_ring_the_dump_tells_what_to_do_and_how_far_the_ring_is()
    {
        using var rig = new ScreensRig(_backend.AnchorsUrl);
        Assert.Equal(SaveProgress.TapAddHint, Saving(rig).GetProperty("hint").GetString());

        rig.ChooseTemplate();
        Assert.Equal(SaveProgress.NothingPlacedHint, Saving(rig).GetProperty("hint").GetString());

        rig.PlaceHere();
        rig.Step();
        var placed = Saving(rig);
        Assert.Equal(SaveProgress.TapSaveHint, placed.GetProperty("hint").GetString());
        Assert.Equal(JsonValueKind.Null, placed.GetProperty("ring").ValueKind);
        Assert.Equal(0, placed.GetProperty("bars").GetInt32());
        Assert.False(Spinning(rig), "the spinner turns while the app waits for the save");

        rig.Tap("uploadButton");
        var ring = rig.Anchors.QualityIndicator!;
        // Stopping at five visited bars catches the ring part way, before any hosting request; by
        // then the hint is null and the guidance takes over.
        rig.WalkRound(() => ring.VisitedCount >= 5);
        var walking = Saving(rig);
        Assert.Equal(JsonValueKind.Null, walking.GetProperty("hint").ValueKind);
        Assert.Equal($"{ring.VisitedCount} of {ring.Bars.Count} bars", walking.GetProperty("ring").GetString());
        Assert.Equal(ring.VisitedCount, walking.GetProperty("visitedBars").GetInt32());
        Assert.Equal(rig.Anchors.HostingGuidance, walking.GetProperty("guidance").GetString());
        Assert.Contains(rig.Anchors.HostingGuidance, rig.Texts);
        Assert.False(Spinning(rig), "the spinner turns before any request was made");

        // The preview would stand on the cube the user walks round; it stays out of sight meanwhile.
        Assert.False(rig.Controller.manipulatedObject!.isShown);

        rig.WalkRound(() => rig.Hosted.Count > 0);
        Assert.Equal("Anchor successfully created!", Saving(rig).GetProperty("guidance").GetString());
    }

    /// <summary>
    /// One reader is kept through all the steps, so a part it held on to after a change would make
    /// it differ from the fresh search that SaveProgress.Of does.
    /// </summary>
    [Fact]
    public void The_bands_reader_tells_what_a_search_of_the_scene_tells_and_lets_go_of_a_destroyed_part()
    {
        using var rig = new ScreensRig(_backend.AnchorsUrl);
        var reader = new SaveProgressReader();
        Assert.Equal(SaveProgress.Of(rig.Scene), reader.Read(rig.Scene));

        rig.ChooseTemplate();
        rig.PlaceHere();
        rig.Step();
        Assert.Equal(SaveProgress.TapSaveHint, reader.Read(rig.Scene).Hint);

        rig.Tap("uploadButton");
        rig.Step();
        Assert.Equal(SaveProgress.Of(rig.Scene), reader.Read(rig.Scene));

        // The step after the destruction lets a frame pass before the reader is asked again; it
        // must then give null guidance, and for a null scene SaveProgress.None.
        rig.Anchors.Destroy();
        rig.Step();
        Assert.Equal(SaveProgress.Of(rig.Scene), reader.Read(rig.Scene));
        Assert.Null(reader.Read(rig.Scene).Guidance);
        Assert.Equal(SaveProgress.None, reader.Read(null));
    }

    /// <summary>
    /// Save is not pressed here, so hosting ends with the app waiting for the user. A pending cloud
    /// anchor marks the time when the spinner must turn.
    /// </summary>
    [Fact]
    public void Hosted_before_the_save_press_the_spinner_stops_and_the_band_asks_for_the_save()
    {
        using var rig = new ScreensRig(_backend.AnchorsUrl);
        rig.ChooseTemplate();
        rig.PlaceHere();
        rig.WalkRound(() => rig.Anchors.PendingCloudAnchors.Count > 0);
        Assert.True(Spinning(rig), "no spinner while the cloud anchor is being uploaded");

        rig.WalkRound(() => rig.Hosted.Count > 0);
        rig.Step();

        Assert.False(Spinning(rig));
        Assert.Equal(SaveProgress.HostedHint, SaveProgress.Of(rig.Scene).Line);
        // Spinning is already false once either of its two flags is off. The later check is
        // stricter: after 130 more frames the indicator node itself must be inactive, while the
        // hint still asks for the save.
        rig.Step(130);
        Assert.False(rig.Screens.NetworkStatus.indicator!.ActiveSelf, "the indicator did not go once the hosting was done");
        Assert.Equal(SaveProgress.HostedHint, SaveProgress.Of(rig.Scene).Hint);
    }

    /// <summary>
    /// Holds the store's lock file until no cloud anchor is pending, so that hosting ends in an
    /// error. The three checks then need the spinner off, the error indicator on and the error text
    /// as guidance.
    /// </summary>
    [Fact]
    public void A_failed_hosting_shows_the_error_instead_of_spinning_on()
    {
        using var rig = new ScreensRig(_backend.AnchorsUrl);
        rig.ChooseTemplate();
        rig.PlaceHere();
        rig.Tap("uploadButton");

        // The service cannot write its store while another writer holds the lock, and gives up after a while.
        using (new FileStream(rig.Session.Phone.Store.FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            rig.WalkRound(() => rig.Anchors.PendingCloudAnchors.Count > 0);
            Assert.True(rig.StepUntil(() => rig.Anchors.PendingCloudAnchors.Count == 0, 600), "the hosting never ended");
        }

        Assert.False(Spinning(rig));
        Assert.True(rig.Screens.NetworkStatus.errorIndicator!.Enabled);
        Assert.Equal("Failed to host the Cloud Anchor with error ErrorServiceUnavailable.", SaveProgress.Of(rig.Scene).Guidance);
    }

    /// <summary>
    /// The second cube is placed after turning 25 degrees, so the two stand apart. The radius and
    /// visited count are taken before the save press, since the press is what refits the ring: it
    /// may widen but not shrink, and the visited count must stay the same.
    /// </summary>
    [Fact]
    public void The_ring_stands_round_every_object_placed_and_the_too_close_rule_follows_it()
    {
        using var rig = new ScreensRig(_backend.AnchorsUrl);
        rig.ChooseTemplate();
        var first = rig.PlaceHere();
        rig.Look(rig.Session.Phone.Yaw + 25f, 40f);
        var second = rig.PlaceHere();
        var ring = rig.Anchors.QualityIndicator!;
        var templateRadius = ring.radius;
        var visitedBefore = ring.VisitedCount;

        rig.Tap("uploadButton");

        var centre = ring.Transform.Position;
        // Horizontal distance from the ring's centre to the farther cube. With a reach of 0.7 m
        // the radius must lie between 0.85 m and 1.3 m; the check for more than 0.5 m makes sure
        // the cubes really stretch the ring.
        var reach = MathF.Max(Flat(first.Transform.Position - centre), Flat(second.Transform.Position - centre));
        Assert.True(reach > 0.5f, $"the two cubes stand only {reach} m apart");
        Assert.InRange(ring.radius, reach + 0.15f, reach + 0.6f);
        Assert.True(ring.radius >= templateRadius);
        Assert.Equal(visitedBefore, ring.VisitedCount);
        foreach (var bar in ring.Bars)
        {
            Assert.Equal(ring.radius, Flat(bar.LocalPosition), 2);
        }

        // Standing where the old ring would have let the user host, the wider one says to step back.
        var phone = rig.Session.Phone;
        // The centre is a scene position but the phone is moved in world coordinates, so it is
        // converted first. The phone then stands one ring radius away sideways and 1.2 m above the
        // centre.
        var world = phone.Session!.ToWorld(new Pose(centre, Quaternion.Identity)).Position;
        phone.Position = world + new Vector3(ring.radius, 1.2f, 0f);
        phone.LookAt(world);
        // Emptied after the move, so that a step-back message logged earlier cannot satisfy the
        // wait.
        rig.Log.Clear();
        Assert.True(rig.StepUntil(() => rig.Texts.Contains("You are too close, move backward."), 300), "no step back asked for");
    }

    /// <summary>
    /// Placing turns the preview's own node into the placed object, with no new node made. What was
    /// hidden during the save must therefore be made visible again, renderers included, or the user
    /// would place an unseen object.
    /// </summary>
    [Fact]
    public void A_preview_placed_while_it_was_kept_out_of_sight_is_shown_once_placed()
    {
        using var rig = new ScreensRig(_backend.AnchorsUrl);
        rig.ChooseTemplate();
        rig.PlaceHere();
        rig.Tap("uploadButton");
        rig.Look(rig.Session.Phone.Yaw + 25f, 40f);
        var preview = rig.Controller.manipulatedObject!;
        Assert.False(preview.isShown);

        var placed = rig.PlaceHere();

        Assert.Same(preview.gameObject, placed);
        Assert.True(preview.isShown);
        Assert.All(placed.GetComponentsInChildren<Engine.Rendering.Renderer>(), r => Assert.True(r.Enabled));
    }

    /// <summary>
    /// Takes a new snapshot on each call, so an element read earlier keeps its old values. Clone
    /// detaches the element from its JsonDocument.
    /// </summary>
    private static JsonElement Saving(ScreensRig rig) =>
        JsonDocument.Parse(DumpWriter.ToJson(rig.Session.Snapshot())).RootElement.GetProperty("saving").Clone();

    /// <summary>
    /// Needs both the indicator node active and the progress graphic enabled; a null anywhere on
    /// the way gives false instead of throwing.
    /// </summary>
    private static bool Spinning(ScreensRig rig) =>
        rig.Screens.NetworkStatus is { indicator.ActiveSelf: true, progressIndicator.Enabled: true };

    /// <summary>
    /// Length on the ground plane, ignoring height: (3, 5, 4) gives 5.
    /// </summary>
    private static float Flat(Vector3 v) => MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
}

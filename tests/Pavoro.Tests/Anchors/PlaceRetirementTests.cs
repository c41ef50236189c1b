/*
 * Checks that a place is given up for the rest of the run once its cloud anchor ends in a
 * not-found or expired state. The scene joins a fake anchor service and AR session to the real
 * manager, resolver, compass bar and beacons. Stepping the runner starts a resolve for two nearby
 * places, one fake handle is then set to the gone state, and further steps let the scene react.
 * The second place is the control: it must keep resolving and keep its pin and beacon.
 */
using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine.Platform;
using Pavoro.Tests.Anchors.Fakes;
using Pavoro.Tests.Location;

namespace Pavoro.Tests.Anchors;

/// <summary>A place whose cloud anchor the service reports gone is no longer looked for in this run.</summary>
public sealed class PlaceRetirementTests
{
    /// <summary>
    /// Each row pairs a state with the reason that must close the log line, so the two causes
    /// cannot be swapped unnoticed.
    /// </summary>
    public static TheoryData<CloudAnchorState, string> GoneStates => new()
    {
        { CloudAnchorState.ErrorCloudIdNotFound, "its cloud anchor was not found" },
        { CloudAnchorState.ErrorCloudAnchorExpired, "its cloud anchor has expired" },
    };

    [Theory]
    [MemberData(nameof(GoneStates))]
    public void A_place_whose_anchor_is_gone_goes_back_to_cached_loses_its_pin_and_beacon_and_stays_so(CloudAnchorState gone, string why)
    {
        var rig = new LocationRig();
        var service = new FakeCloudAnchorService();
        rig.Scene.Platform.Register<ICloudAnchorService>(service);
        rig.Scene.Platform.Register<IArSession>(new FakeArSession(rig.Camera) { State = ArSessionState.Tracking });
        var bar = rig.AddCompassBar();
        var beacons = rig.AddBeacons();
        var manager = rig.Scene.CreateNode("Cloud anchors").AddComponent<CloudAnchorManager>(m =>
        {
            m.cloudAnchorCollection = rig.Places;
            m.MainCamera = rig.Camera;
        });
        var resolver = rig.Scene.CreateNode("Resolver").AddComponent<AnchorResolver>(r =>
        {
            r.manager = manager;
            r.cloudAnchorCollection = rig.Places;
            r.prefabCollection = new PrefabCollection();
        });
        rig.GoLive();
        rig.Location.Fix(47.37689f, 8.541694f);
        // 0.001 degrees north of the fix is about 111 m; the other place lies 0.001 degrees west,
        // about 75 m at this latitude.
        var lost = rig.AddPlace("lost", 47.37789f, 8.541694f, PavoroAnchorState.Cached);
        var other = rig.AddPlace("other", 47.37689f, 8.540694f, PavoroAnchorState.Cached);
        rig.Runner.Step(2);
        Assert.Equal(2, bar.DisplayedMarkers.Count);
        Assert.Equal(2, beacons.Beacons.Count);

        // The handle exists only because the frames above started the resolve. Single also fails
        // if the place was already asked for twice.
        service.Handles.Single(h => h.CloudAnchorId == "lost").State = gone;
        rig.Runner.Step(2);

        Assert.Equal((PavoroAnchorState.Cached, true), (lost.State, lost.retired));
        Assert.Equal((PavoroAnchorState.Resolving, false), (other.State, other.retired));
        Assert.Equal([other], bar.DisplayedMarkers.Keys);
        Assert.Equal([other], beacons.Beacons.Keys);
        Assert.Single(rig.Logs.Texts, t => t == $"Place lost (db-lost) is retired for this run: {why}.");

        // A later reply that holds the place does not send it looking again.
        resolver.OnAnchorsDownloaded(new AnchorEntries { anchors = [Record("lost", 47.37789f, 8.541694f)] }, null);
        // Thirty frames leave room for a second resolve, which would show as another "lost" in
        // Resolves.
        rig.Runner.Step(30);
        Assert.Equal((PavoroAnchorState.Cached, true), (lost.State, lost.retired));
        Assert.Single(service.Resolves, id => id == "lost");
        Assert.DoesNotContain(lost, beacons.Beacons.Keys);
        Assert.Single(rig.Logs.Texts, t => t.StartsWith("Place lost ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Uses the same "db-" prefix as the logged id, so the reply names the place already held
    /// rather than a new one.
    /// </summary>
    private static Anchor Record(string id, float latitude, float longitude) => new()
    {
        _id = "db-" + id,
        cloudanchor = id,
        location = new Contracts.Location { type = "Point", coordinates = [latitude, longitude] },
        objects = [],
        date = "2026-01-01T00:00:00.000Z",
    };
}

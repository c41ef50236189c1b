using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.TestSupport;
using Pavoro.Tests.Anchors.Fakes;
using Pavoro.UI;

namespace Pavoro.Tests.Anchors;

public class CloudAnchorManagerTests
{
    private readonly CapturingLogHandler _logs = new();
    private readonly SceneRunner _runner;
    private readonly FakeCloudAnchorService _service = new();
    private readonly FakeArSession _session;
    private readonly CloudAnchorManager _manager;
    private readonly CloudAnchorCollection _places;
    private readonly Node _camera;
    private readonly Node _indicatorTemplate;
    private readonly Node _markerTemplate;
    private readonly UiNetworkStatus _network;
    private readonly List<ICloudAnchor> _wiredResolves = [];

    public CloudAnchorManagerTests()
    {
        var log = new Logger(_logs);
        _runner = TestScene.Runner(log);
        var scene = _runner.Scene;
        _camera = scene.CreateNode("AR Camera");
        _session = new FakeArSession(_camera);
        scene.Platform.Register<ICloudAnchorService>(_service);
        scene.Platform.Register<IArSession>(_session);
        _places = new CloudAnchorCollection(log);
        _indicatorTemplate = new Node("Quality indicator");
        _indicatorTemplate.AddComponent<MapQualityIndicator>().radius = 0.1f;
        _markerTemplate = new Node("Cloud anchor marker");
        _markerTemplate.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        var networkNode = scene.CreateNode("Network");
        _network = networkNode.AddComponent<UiNetworkStatus>();
        _network.indicator = scene.CreateNode("Indicator", networkNode);
        _manager = scene.CreateNode("Cloud anchors").AddComponent<CloudAnchorManager>(m =>
        {
            m.cloudAnchorCollection = _places;
            m.MapQualityIndicatorPrefab = _indicatorTemplate;
            m.CloudAnchorPrefab = _markerTemplate;
            m.MainCamera = _camera;
            m.networkStatus = _network;
            // Wired as the scene would, before the manager wakes.
            m.onAnchorResolved.AddPersistentListener(_wiredResolves.Add);
        });
        _runner.Step();
    }

    private IEnumerable<string> Texts => _logs.Texts;

    [Fact]
    public void Places_cached_before_tracking_are_resolved_in_one_batch_once_it_tracks()
    {
        var a = AddPlace("ca-1");
        var b = AddPlace("ca-2");
        _runner.Step(5);
        Assert.Equal(PavoroAnchorState.Resolving, a.State);
        Assert.Equal(PavoroAnchorState.Resolving, b.State);
        Assert.Empty(_service.Resolves);
        Assert.Contains("Adding resolve anchor: ca-1", Texts);

        _session.State = ArSessionState.Tracking;
        _runner.Step();
        Assert.Equal(["ca-1", "ca-2"], _service.Resolves);
        Assert.Equal(["Trying to resolve: ca-1", "Trying to resolve: ca-2"], Texts.Where(t => t.StartsWith("Trying to resolve: ", StringComparison.Ordinal)));
        Assert.Contains("Start resolving: ca-2", Texts);
        Assert.Empty(_manager.AnchorsToResolve);
    }

    [Fact]
    public void A_place_downloaded_after_a_finished_batch_is_still_looked_for()
    {
        _session.State = ArSessionState.Tracking;
        AddPlace("ca-1");
        _runner.Step();
        _service.Handles[0].State = CloudAnchorState.ErrorCloudIdNotFound;
        _runner.Step();
        Assert.Single(_manager.CachedCloudAnchors);

        var later = AddPlace("ca-2");
        _runner.Step();
        Assert.Equal(PavoroAnchorState.Resolving, later.State);
        Assert.Equal(["ca-1", "ca-2"], _service.Resolves);
    }

    [Fact]
    public void A_new_batch_waits_while_an_operation_is_pending()
    {
        _session.State = ArSessionState.Tracking;
        AddPlace("ca-1");
        _runner.Step();
        AddPlace("ca-2");
        _runner.Step(3);
        Assert.Equal(["ca-1"], _service.Resolves);
        Assert.Equal(["ca-2"], _manager.AnchorsToResolve);

        _service.Handles[0].State = CloudAnchorState.Success;
        _runner.Step(2);
        Assert.Equal(["ca-1", "ca-2"], _service.Resolves);
    }

    [Fact]
    public void A_resolved_anchor_gets_the_marker_and_raises_the_event()
    {
        _session.State = ArSessionState.Tracking;
        var place = AddPlace("ca-1");
        var resolved = new List<ICloudAnchor>();
        _manager.onAnchorResolved.AddListener(resolved.Add);
        _runner.Step();
        var handle = _service.Handles[0];
        handle.Node = _runner.Scene.CreateNode("Cloud Anchor ca-1");
        handle.Node.Transform.Rotation = Rotations.Euler(0, 40, 0);
        handle.State = CloudAnchorState.Success;
        _runner.Step();

        Assert.Equal([handle], resolved);
        var marker = Assert.Single(handle.Node.Transform.Children);
        Assert.Equal("Cloud anchor marker", marker.Node.Name);
        Assert.Equal(new Vector3(0, 0.2f, 0), marker.LocalPosition);
        Assert.Equal(Quaternion.Identity, marker.LocalRotation);
        Assert.Empty(_manager.PendingCloudAnchors);
        // Only the resolver marks a resolved place as tracked.
        Assert.Equal(PavoroAnchorState.Resolving, place.State);
    }

    [Fact]
    public void Listeners_wired_before_the_manager_wakes_hear_its_events()
    {
        _session.State = ArSessionState.Tracking;
        AddPlace("ca-1");
        _runner.Step();
        var handle = _service.Handles[0];
        handle.Node = _runner.Scene.CreateNode("Cloud Anchor ca-1");
        handle.State = CloudAnchorState.Success;
        _runner.Step();

        Assert.Equal([handle], _wiredResolves);
    }

    [Fact]
    public void A_failed_resolve_logs_the_state_and_leaves_the_place_resolving()
    {
        _session.State = ArSessionState.Tracking;
        var place = AddPlace("ca-1");
        _runner.Step();
        _service.Handles[0].State = CloudAnchorState.ErrorServiceUnavailable;
        _runner.Step(3);
        Assert.Contains("Failed to resolve the Cloud Anchor ca-1 with error ErrorServiceUnavailable.", Texts);
        Assert.Equal(PavoroAnchorState.Resolving, place.State);

        _service.RefuseRequests = true;
        AddPlace("ca-2");
        _runner.Step();
        Assert.Contains("Faild to resolve Cloud Anchor ca-2", Texts);
    }

    [Theory]
    [InlineData(0f, 0f, -0.1f, "You are too close, move backward.")]
    [InlineData(0f, 1.5f, -11f, "You are too far, come closer.")]
    [InlineData(0f, 3f, 0.3f, "You are looking from the top view, move around from all sides.")]
    public void Guidance_is_written_every_frame_and_nothing_is_hosted(float x, float y, float z, string text)
    {
        _session.State = ArSessionState.Tracking;
        var anchor = Prepare();
        _camera.Transform.Position = new Vector3(x, y, z);
        _camera.Transform.LookAt(Vector3.Zero);
        _logs.Clear();
        _runner.Step(3);
        Assert.Equal(3, Texts.Count(t => t == text));
        Assert.Empty(_service.Hosts);
        Assert.Same(anchor, _manager.PreparingAnchor);
    }

    [Fact]
    public void Hosting_starts_once_when_the_ring_is_good_and_succeeds_with_the_events()
    {
        _session.State = ArSessionState.Tracking;
        var place = AddPlace("ca-hosted");
        var anchor = Prepare();
        Assert.Contains("To save this location, walk around the object to capture it from different angles", Texts);
        Assert.Contains("Waiting for sufficient mapping quaility...", Texts);
        Assert.False(_manager.QualityIndicator!.IsVisible);
        _manager.EnableQualityMarker();
        Assert.True(_manager.QualityIndicator.IsVisible);
        var created = new List<ICloudAnchor>();
        _manager.onAnchorCreated.AddListener(created.Add);

        // Walk round the anchor at 2 m, looking at it.
        for (var heading = 0; heading < 360 && _service.Hosts.Count == 0; heading += 5)
        {
            var rad = heading * Rotations.Deg2Rad;
            var position = new Vector3(MathF.Sin(rad) * 2f, 1.2f, MathF.Cos(rad) * 2f);
            _camera.Transform.Position = position;
            _camera.Transform.LookAt(Vector3.Zero);
            _runner.Step();
        }

        var host = Assert.Single(_service.Hosts);
        Assert.Same(anchor, host.Anchor);
        Assert.Equal(365, host.Days);
        Assert.Null(_manager.PreparingAnchor);
        Assert.True(_network.indicator!.ActiveSelf);
        Assert.Contains("Uploading Cloud Anchor", Texts);
        _runner.Step(5);
        Assert.Single(_service.Hosts);

        var handle = _service.Handles.Single(h => h.CloudAnchorId is null);
        handle.CloudAnchorId = "ca-hosted";
        handle.State = CloudAnchorState.Success;
        _runner.Step();
        Assert.Equal([handle], created);
        Assert.Contains("Succeed to host the Cloud Anchor: ca-hosted", Texts);
        Assert.Contains("Anchor successfully created!", Texts);
        Assert.Equal(PavoroAnchorState.Tracked, place.State);
        Assert.Null(place.cloudAnchor);
    }

    [Fact]
    public void Hosting_errors_and_refusals_are_logged()
    {
        _session.State = ArSessionState.Tracking;
        Prepare();
        _service.RefuseRequests = true;
        ReachThreshold();
        _logs.Clear();
        _runner.Step(2);
        Assert.Equal(2, Texts.Count(t => t == "Failed to create a Cloud Anchor."));
        Assert.NotNull(_manager.PreparingAnchor);

        _service.RefuseRequests = false;
        _runner.Step();
        var handle = _service.Handles.Single();
        handle.State = CloudAnchorState.ErrorServiceUnavailable;
        _runner.Step();
        Assert.Contains("Failed to host the Cloud Anchor with error ErrorServiceUnavailable.", Texts);
        Assert.DoesNotContain("Anchor successfully created!", Texts);
    }

    [Fact]
    public void A_second_hosting_waits_for_the_first_and_disabling_clears_everything()
    {
        _session.State = ArSessionState.Tracking;
        var first = Prepare();
        var second = new FakeArAnchor(_runner.Scene.CreateNode("Second anchor"));
        _manager.CreateCloudAnchor(second, PlaneAlignment.HorizontalUp);
        Assert.Contains("Already creating a CloudAnchor", Texts);
        Assert.Same(first, _manager.PreparingAnchor);
        Assert.Empty(second.Node.Transform.Children);

        var indicator = _manager.QualityIndicator!.Node;
        _manager.Enabled = false;
        Assert.False(indicator.Exists);
        Assert.False(first.Node.Exists);
        Assert.Null(_manager.PreparingAnchor);
        _manager.Enabled = true;
        _manager.CreateCloudAnchor(second, PlaneAlignment.HorizontalUp);
        Assert.Same(second, _manager.PreparingAnchor);
    }

    [Fact]
    public void Nothing_is_hosted_while_the_anchor_is_not_tracked()
    {
        _session.State = ArSessionState.Tracking;
        var anchor = Prepare();
        anchor.IsTracked = false;
        ReachThreshold();
        _runner.Step(3);
        Assert.Empty(_service.Hosts);
        anchor.IsTracked = true;
        _runner.Step();
        Assert.Single(_service.Hosts);
    }

    private PavoroCloudAnchor AddPlace(string id)
    {
        var place = new PavoroCloudAnchor(new Anchor { cloudanchor = id, _id = "db-" + id, location = new Contracts.Location { coordinates = [47f, 8f] }, date = "2026-01-01T00:00:00.000Z" }, new Logger(_logs));
        _places.AddAnchor(place);
        return place;
    }

    private FakeArAnchor Prepare()
    {
        var anchor = new FakeArAnchor(_runner.Scene.CreateNode("AR Anchor"));
        _camera.Transform.Position = new Vector3(0, 1.5f, -2f);
        _camera.Transform.LookAt(Vector3.Zero);
        _manager.CreateCloudAnchor(anchor, PlaneAlignment.HorizontalUp);
        return anchor;
    }

    private void ReachThreshold()
    {
        foreach (var bar in _manager.QualityIndicator!.Bars)
        {
            var rad = bar.Heading * Rotations.Deg2Rad;
            _camera.Transform.Position = new Vector3(MathF.Sin(rad) * 2f, 1.2f, MathF.Cos(rad) * 2f);
            _camera.Transform.LookAt(Vector3.Zero);
            _manager.QualityIndicator.CurrentQuality = FeatureMapQuality.Good;
            _runner.Step();
            if (_manager.PreparingAnchor is null || _manager.QualityIndicator.ReachQualityThreshold)
            {
                break;
            }
        }

        _camera.Transform.Position = new Vector3(0, 1.2f, -2f);
        _camera.Transform.LookAt(Vector3.Zero);
    }
}

using System.Globalization;
using System.Runtime.CompilerServices;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Placement;
using Pavoro.UI;
using static Pavoro.Anchors.CloudAnchorManager.CloudAnchorAbstraction;

namespace Pavoro.Anchors;

/// <summary>
/// The one component that talks to the cloud anchor service: it queues every cached saved place for resolving and
/// sends the queue in one batch while the AR session tracks, and it hosts a new local anchor once its surroundings
/// have been captured well enough, guiding the user meanwhile.
/// </summary>
public sealed partial class CloudAnchorManager : Component
{
    public const int HostingLifetimeDays = 365;
    public const float MaxHostingDistance = 10f;
    public const float MinHostingDistanceInRadii = 1.5f;

    /// <summary>Room left between the placed objects and the quality ring around them, metres.</summary>
    public const float RingMargin = 0.25f;

    public CloudAnchorCollection? cloudAnchorCollection;

    /// <summary>Template of the feature-map quality indicator (carries a <see cref="MapQualityIndicator"/>).</summary>
    public Node? MapQualityIndicatorPrefab;

    /// <summary>The AR platform's cloud anchor service; taken from the scene's platform when not set.</summary>
    public ICloudAnchorService? AnchorManager;

    /// <summary>The AR camera's node.</summary>
    public Node? MainCamera;

    /// <summary>Template of the marker put on every cloud anchor.</summary>
    public Node? CloudAnchorPrefab;

    public UiNetworkStatus? networkStatus;

    /// <summary>The AR session; taken from the scene's platform when not set.</summary>
    public IArSession? session;

    public EngineEvent<ICloudAnchor> onAnchorCreated = new();
    public EngineEvent<ICloudAnchor> onAnchorResolved = new();

    private readonly List<CloudAnchorAbstraction> _pendingCloudAnchors = [];
    private readonly List<CloudAnchorAbstraction> _cachedCloudAnchors = [];

    // Kept in the order ids were queued; no duplicates (the set answers "queued already?" for large downloads).
    private readonly List<string> _anchorsToResolve = [];
    private readonly HashSet<string> _queuedIds = new(StringComparer.Ordinal);

    private IArAnchor? _anchor;
    private MapQualityIndicator? _qualityIndicator;

    /// <summary>The local anchor being prepared for hosting, if any.</summary>
    public IArAnchor? PreparingAnchor => _anchor;

    public MapQualityIndicator? QualityIndicator => _qualityIndicator;

    public IReadOnlyList<CloudAnchorAbstraction> PendingCloudAnchors => _pendingCloudAnchors;

    public IReadOnlyList<CloudAnchorAbstraction> CachedCloudAnchors => _cachedCloudAnchors;

    public IReadOnlyList<string> AnchorsToResolve => _anchorsToResolve;

    /// <summary>The latest guidance or progress line of the hosting (also in the log); null before the first.</summary>
    public string? HostingGuidance { get; private set; }

    /// <summary>A host request has been made and the service is still working on it.</summary>
    public bool IsHostingPending => _pendingCloudAnchors.Exists(static e => e.type == CloudAnchorType.HOSTING);

    /// <summary>A hosting has succeeded since the manager was last enabled.</summary>
    public bool HasHosted => _cachedCloudAnchors.Exists(static e => e.type == CloudAnchorType.HOSTING && e.anchor.State == CloudAnchorState.Success);

    /// <summary>Starts preparing the hosting of a local anchor just attached to a plane of this alignment.</summary>
    public void CreateCloudAnchor(IArAnchor? anchor, PlaneAlignment planeType)
    {
        if (_anchor is not null)
        {
            Guide("Already creating a CloudAnchor");
            return;
        }

        _anchor = anchor;
        Guide("Trying to create CloudAnchor");
        if (anchor is null)
        {
            return;
        }

        Guide("Creating CloudAnchor");
        var parent = anchor.Node.Transform;
        if (CloudAnchorPrefab is not null)
        {
            AtOrigin(Scene!.Instantiate(CloudAnchorPrefab, parent));
        }

        if (MapQualityIndicatorPrefab is not null)
        {
            var node = AtOrigin(Scene!.Instantiate(MapQualityIndicatorPrefab, parent));
            _qualityIndicator = node.GetComponent<MapQualityIndicator>();
            if (_qualityIndicator is null)
            {
                Log.LogError($"{MapQualityIndicatorPrefab.Name} carries no {nameof(MapQualityIndicator)}.", this);
            }

            _qualityIndicator?.DrawIndicator(planeType, MainCamera);
            _qualityIndicator?.HideIndicator();
        }

        Guide("To save this location, walk around the object to capture it from different angles");
        Guide("Waiting for sufficient mapping quaility...");
    }

    /// <summary>Shows the quality ring, first widened to stand round every object placed at the anchor.</summary>
    public void EnableQualityMarker()
    {
        if (_qualityIndicator is null)
        {
            return;
        }

        _qualityIndicator.SetRadius(MathF.Max(_qualityIndicator.radius, PlacedReach(_qualityIndicator) + RingMargin));
        _qualityIndicator.ShowIndicator();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ResolveCloudAnchor(string anchorId)
    {
        Log.Log("Adding resolve anchor: " + anchorId, this);
        if (_queuedIds.Add(anchorId))
        {
            _anchorsToResolve.Add(anchorId);
        }
    }

    public Pose GetCameraPose() => MainCamera is { } camera ? camera.Transform.WorldPose : Pose.Identity;

    public void OutputText(string addedText) => Log.Log(addedText, this);

    /// <summary>
    /// How far, along the ground, the placed objects at the ring's anchor reach from its centre. Objects under
    /// manipulation (colliders off) and deleted ones (hidden) do not count, nor do their contact shadows.
    /// </summary>
    private static float PlacedReach(MapQualityIndicator ring)
    {
        var centre = ring.Transform.Position;
        var reach = 0f;
        if (ring.Node.Parent is not { } anchor)
        {
            return reach;
        }

        foreach (var placed in anchor.GetComponentsInChildren<PavoroObject>())
        {
            if (placed.Node.GetComponent<Engine.Physics.Collider>() is { Enabled: false })
            {
                continue;
            }

            foreach (var part in placed.Node.GetComponentsInChildren<Engine.Rendering.MeshRenderer>())
            {
                if (part.Node.GetComponent<ContactShadow>() is not null)
                {
                    continue;
                }

                var b = part.WorldBounds;
                var dx = MathF.Max(MathF.Abs(b.Min.X - centre.X), MathF.Abs(b.Max.X - centre.X));
                var dz = MathF.Max(MathF.Abs(b.Min.Z - centre.Z), MathF.Abs(b.Max.Z - centre.Z));
                reach = MathF.Max(reach, MathF.Sqrt((dx * dx) + (dz * dz)));
            }
        }

        return reach;
    }

    private void Guide(string text)
    {
        HostingGuidance = text;
        OutputText(text);
    }

    protected override void Awake()
    {
        onAnchorCreated.AddListener(OnAnchorCreated);
        AnchorManager ??= Scene?.Platform.Get<ICloudAnchorService>();
        session ??= Scene?.Platform.Get<IArSession>();
    }

    protected override void OnEnable()
    {
        _anchor = null;
        _qualityIndicator = null;
        HostingGuidance = null;
        _pendingCloudAnchors.Clear();
        _cachedCloudAnchors.Clear();
    }

    protected override void OnDisable()
    {
        if (_qualityIndicator is not null)
        {
            _qualityIndicator.Node.Destroy();
        }

        _anchor?.Node.Destroy();
        foreach (var op in _pendingCloudAnchors.Concat(_cachedCloudAnchors))
        {
            op.anchor.Node?.Destroy();
        }

        _pendingCloudAnchors.Clear();
        _cachedCloudAnchors.Clear();
        _anchor = null;
        _qualityIndicator = null;
    }

    protected override void Update()
    {
        CheckForNewAnchors();
        ResolvingCloudAnchors();
        if (_anchor is not null)
        {
            HostingCloudAnchor();
        }

        UpdatePendingCloudAnchors();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CheckForNewAnchors()
    {
        if (cloudAnchorCollection is null)
        {
            return;
        }

        // Over the collection's own list: a filtered copy every frame would be garbage every frame.
        var places = cloudAnchorCollection.GetAnchors();
        for (var i = 0; i < places.Count; i++)
        {
            var place = places[i];
            if (place.State == PavoroAnchorState.Cached && !place.retired)
            {
                ResolveCloudAnchor(place.cloudAnchorId);
                place.State = PavoroAnchorState.Resolving;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ResolvingCloudAnchors()
    {
        // A new batch may start whenever ids wait and nothing is pending; finished operations do not hold it back.
        if (_anchorsToResolve.Count == 0 || _pendingCloudAnchors.Count != 0 || session is not { IsTracking: true } || AnchorManager is null)
        {
            return;
        }

        foreach (var id in _anchorsToResolve)
        {
            Log.Log("Trying to resolve: " + id, this);
            var handle = AnchorManager.ResolveCloudAnchor(id);
            if (handle is null)
            {
                OutputText("Faild to resolve Cloud Anchor " + id);
                continue;
            }

            _pendingCloudAnchors.Add(new CloudAnchorAbstraction(handle, CloudAnchorType.RESOLVING));
            OutputText("Start resolving: " + id);
        }

        _anchorsToResolve.Clear();
        _queuedIds.Clear();
    }

    private void HostingCloudAnchor()
    {
        if (_anchor is not { IsTracked: true } || AnchorManager is null || _qualityIndicator is null || MainCamera is null)
        {
            return;
        }

        _qualityIndicator.CurrentQuality = AnchorManager.EstimateFeatureMapQuality(GetCameraPose());
        var distance = Vector3.Distance(_qualityIndicator.Transform.Position, MainCamera.Transform.Position);
        if (distance < MinHostingDistanceInRadii * _qualityIndicator.radius)
        {
            Guide("You are too close, move backward.");
            return;
        }

        if (distance > MaxHostingDistance)
        {
            Guide("You are too far, come closer.");
            return;
        }

        if (_qualityIndicator.ReachTopviewAngle)
        {
            Guide("You are looking from the top view, move around from all sides.");
            return;
        }

        if (!_qualityIndicator.ReachQualityThreshold)
        {
            return;
        }

        var handle = AnchorManager.HostCloudAnchor(_anchor, HostingLifetimeDays);
        if (handle is null)
        {
            Guide("Failed to create a Cloud Anchor.");
            return;
        }

        _pendingCloudAnchors.Add(new CloudAnchorAbstraction(handle, CloudAnchorType.HOSTING));
        _anchor = null;
        Guide("Uploading Cloud Anchor");
        networkStatus?.ShowProcessing();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdatePendingCloudAnchors()
    {
        for (var i = 0; i < _pendingCloudAnchors.Count; i++)
        {
            var entry = _pendingCloudAnchors[i];
            var handle = entry.anchor;
            var state = handle.State;
            if (state == CloudAnchorState.InProgress)
            {
                continue;
            }

            if (state == CloudAnchorState.Success)
            {
                if (entry.type == CloudAnchorType.RESOLVING)
                {
                    if (CloudAnchorPrefab is not null && handle.Node is { } node)
                    {
                        Scene!.Instantiate(CloudAnchorPrefab, node.Transform).Transform.LocalRotation = Quaternion.Identity;
                    }

                    onAnchorResolved.Invoke(handle);
                }
                else
                {
                    Guide("Succeed to host the Cloud Anchor: " + handle.CloudAnchorId);

                    // Before the listeners: a save that follows at once shows its own request's progress.
                    networkStatus?.ShowDone();
                    onAnchorCreated.Invoke(handle);
                }
            }
            else if (entry.type == CloudAnchorType.RESOLVING)
            {
                OutputText("Failed to resolve the Cloud Anchor " + handle.CloudAnchorId + " with error " + state + ".");
                if (state is CloudAnchorState.ErrorCloudIdNotFound or CloudAnchorState.ErrorCloudAnchorExpired)
                {
                    Retire(handle.CloudAnchorId, state);
                }
            }
            else
            {
                Guide(string.Format(CultureInfo.InvariantCulture, "Failed to host the Cloud Anchor with error {0}.", state));

                // The hosting is over: the spinner must not go on as if it were still at work.
                networkStatus?.ShowError();
            }

            _cachedCloudAnchors.Add(entry);
        }

        _pendingCloudAnchors.RemoveAll(static e => e.anchor.State != CloudAnchorState.InProgress);
    }

    /// <summary>The anchor of this place is gone for good: looking for it again would only fail again.</summary>
    private void Retire(string? cloudAnchorId, CloudAnchorState state)
    {
        if (cloudAnchorCollection?.Find(cloudAnchorId) is not { retired: false } place || place.State == PavoroAnchorState.Tracked)
        {
            return;
        }

        place.retired = true;
        place.State = PavoroAnchorState.Cached;
        var why = state == CloudAnchorState.ErrorCloudAnchorExpired ? "its cloud anchor has expired" : "its cloud anchor was not found";
        Log.LogWarning($"Place {place.cloudAnchorId} ({place.dbId}) is retired for this run: {why}.", this);
    }

    private void OnAnchorCreated(ICloudAnchor handle)
    {
        Guide("Anchor successfully created!");
        if (cloudAnchorCollection is null)
        {
            return;
        }

        foreach (var place in cloudAnchorCollection.GetAnchors(PavoroAnchorState.Resolving))
        {
            if (string.Equals(place.cloudAnchorId, handle.CloudAnchorId, StringComparison.Ordinal))
            {
                place.State = PavoroAnchorState.Tracked;
                return;
            }
        }
    }

    private static Node AtOrigin(Node node)
    {
        node.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return node;
    }
}

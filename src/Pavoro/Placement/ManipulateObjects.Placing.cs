using System.Globalization;
using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Platform;

namespace Pavoro.Placement;

// Placing: the first placement after a plane was hit chooses the anchor every placed object hangs from (a tracked
// saved place close to the aimed-at spot, or a new anchor handed to the cloud anchor manager for hosting); each
// placement, edit and deletion is then recorded in the history.
public sealed partial class ManipulateObjects
{
    /// <summary>Backend id of the saved place whose anchor is in use; null while the anchor in use is new or none is chosen.</summary>
    private string? _existingAnchorDbId;

    // The new local anchor in use and the alignment of its plane, kept to offer it for hosting again after a failure.
    private IArAnchor? _usedLocalAnchor;
    private PlaneAlignment _usedAnchorAlignment;
    private bool _usedAnchorHosted;
    private CloudAnchorManager? _hostingManager;

    // The preview was hidden last frame only to keep the view of the place free while it is being saved.
    private bool _previewSteppedAside;

    /// <summary>The backend id of the saved place whose anchor is in use, or null.</summary>
    public string? ExistingAnchorDbId => _existingAnchorDbId;

    /// <summary>The new local anchor in use, or null while none was made (or a saved place's anchor is in use).</summary>
    public IArAnchor? UsedLocalAnchor => _usedLocalAnchor;

    /// <summary>Places the object under manipulation, recording its creation or change.</summary>
    public void TriggerPlace() => PlaceManipulatedObject(tryCreateManipulation: true, setActive: true);

    /// <summary>Takes the object aimed at and records it as deleted: it is hidden, and undoing shows it again.</summary>
    public void TriggerDelete()
    {
        SelectEditableObject();
        PlaceManipulatedObject(tryCreateManipulation: true, setActive: false);
    }

    /// <summary>
    /// Offers the new anchor in use to the cloud anchor manager again when its hosting failed, so that the
    /// arrangement can still be saved; called by the save. False when there is nothing to offer: no new anchor, it was
    /// hosted, or its hosting is still being prepared or under way.
    /// </summary>
    public bool RetryAnchorHosting()
    {
        var manager = _cloudAnchorManager;
        var anchor = _usedLocalAnchor;
        if (anchor is null || _usedAnchorHosted || !IsAlive(manager) || !Node.IsAlive(anchor.Node) || manager!.PreparingAnchor is not null)
        {
            return false;
        }

        foreach (var op in manager.PendingCloudAnchors)
        {
            if (op.type == CloudAnchorManager.CloudAnchorAbstraction.CloudAnchorType.HOSTING)
            {
                return false;
            }
        }

        manager.CreateCloudAnchor(anchor, _usedAnchorAlignment);
        return true;
    }

    /// <summary>The vector text of the log: two decimals, whatever the machine's culture, as in (0.12, 1.50, -3.00).</summary>
    public static string VectorText(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");

    protected override void OnDestroy()
    {
        if (_hostingManager is not null)
        {
            _hostingManager.onAnchorCreated.RemoveListener(OnAnchorHosted);
            _hostingManager = null;
        }

        if (_listenedOutbox is not null)
        {
            _listenedOutbox.PlaceStored -= OnPlaceStored;
            _listenedOutbox = null;
        }
    }

    /// <summary>The node of the anchor in use, or null while none is chosen.</summary>
    private Transform? AnchorInUse => usedARAnchor is { } anchor && anchor.Node.Exists ? anchor : null;

    private void PlaceManipulatedObject(bool tryCreateManipulation, bool setActive)
    {
        var target = manipulatedObject;
        if (target is null || !wasManipulatedObjectPositioned)
        {
            return;
        }

        if (AnchorInUse is null && lastHitARPlane is not null && !ChooseAnchor(lastHitARPlane))
        {
            return;
        }

        if (AnchorInUse is { } anchor)
        {
            target.transform.SetParent(anchor, worldPositionStays: true);
        }

        if (_previewSteppedAside)
        {
            target.ToggleShowObject(true);
            _previewSteppedAside = false;
        }

        target.ToggleCollision(true);
        target.RestoreMaterials();
        switch (manipulationMode)
        {
            case ManipulationMode.Add:
                addModeLastObjectState = ManipulationObjectStateInfo.Capture(target.transform, setActive);
                break;
            case ManipulationMode.Edit:
                break;
            default:
                LogUnimplementedMode();
                break;
        }

        if (tryCreateManipulation)
        {
            var end = ManipulationObjectStateInfo.Capture(target.transform, setActive);
            ManipulationObjectStateInfo start;
            switch (manipulationMode)
            {
                case ManipulationMode.Add:
                    start = new ManipulationObjectStateInfo();
                    break;
                case ManipulationMode.Edit:
                    start = editModeInitialObjectState ?? new ManipulationObjectStateInfo();
                    break;
                default:
                    LogUnimplementedMode();
                    start = new ManipulationObjectStateInfo();
                    break;
            }

            if (!end.Equals(start))
            {
                DocumentObjectManipulation(new ObjectManipulation(target, start, end));
            }
        }

        target.RemoveColourListeners();
        manipulatedObject = null;
        _putBack = null;
    }

    /// <summary>
    /// Chooses the anchor in use at the last plane hit: the last tracked saved place in collection order that lies
    /// closer than <see cref="maxAnchorAttachRange"/>, else a new anchor, which goes to the cloud anchor manager
    /// for hosting. False when a new anchor was needed and the platform could not attach one.
    /// </summary>
    private bool ChooseAnchor(IArPlane plane)
    {
        var spot = lastHitARPose.Position;
        Log.Log("Searching at: " + VectorText(spot), this);
        var tracked = _cloudAnchorManager?.cloudAnchorCollection?.GetAnchors(PavoroAnchorState.Tracked) ?? [];
        Log.Log(tracked.Count.ToString(CultureInfo.InvariantCulture), this);
        foreach (var trackedAnchor in tracked)
        {
            var cloud = trackedAnchor.cloudAnchor;
            Log.Log("trackedAnchor:" + trackedAnchor, this);
            Log.Log("trackedAnchor.cloudAnchor:" + CloudAnchorText(cloud), this);

            // A place can be marked tracked before its cloud anchor is known: it has no pose to measure yet.
            if (cloud?.Node is not { Exists: true } node)
            {
                continue;
            }

            Log.Log("trackedAnchor.cloudAnchor.cloudAnchorId:" + cloud.CloudAnchorId, this);
            Log.Log("Checking: " + cloud.CloudAnchorId, this);
            if (Vector3.Distance(node.Transform.Position, spot) < maxAnchorAttachRange)
            {
                Log.Log("Found existing Anchor:" + trackedAnchor.cloudAnchorId, this);
                Log.Log("With dbId:" + trackedAnchor.dbId, this);
                usedARAnchor = node.Transform;
                _existingAnchorDbId = trackedAnchor.dbId;
            }
        }

        Log.Log("check if no anchor selected yet", this);
        if (AnchorInUse is not null)
        {
            return true;
        }

        Log.Log("Creating new Anchor", this);
        _existingAnchorDbId = null;
        if (anchorManager is null)
        {
            TakeArServices();
        }

        var anchor = anchorManager?.AttachAnchor(plane, lastHitARPose);
        if (anchor is null)
        {
            Log.LogWarning("No anchor could be attached to the plane here; aim at a tracked surface and place again.", this);
            return false;
        }

        usedARAnchor = anchor.Node.Transform;
        _usedLocalAnchor = anchor;
        _usedAnchorAlignment = plane.Alignment;
        _usedAnchorHosted = false;
        if (IsAlive(_cloudAnchorManager))
        {
            if (_hostingManager is null)
            {
                _hostingManager = _cloudAnchorManager;
                _hostingManager!.onAnchorCreated.AddListener(OnAnchorHosted);
            }

            _cloudAnchorManager!.CreateCloudAnchor(anchor, plane.Alignment);
        }

        return true;
    }

    private void OnAnchorHosted(ICloudAnchor hosted)
    {
        _usedAnchorHosted = true;
        _hostedCloudAnchor = hosted;
    }

    private static string CloudAnchorText(ICloudAnchor? cloud) => cloud is null
        ? "none"
        : $"{cloud.CloudAnchorId} {cloud.State} at {(cloud.Node is { Exists: true } node ? VectorText(node.Transform.Position) : "no node")}";
}

using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;

namespace Pavoro.Placement;

/// <summary>
/// The manipulation controller: it works on one object at a time, the object under manipulation. Every frame it casts
/// the aiming ray from the AR camera through the centre of the screen, moves the object to the spot hit, and applies
/// the turning and scaling gestures. In add mode the object is a preview made from the selected template; in edit
/// mode it is a placed object taken on request. Placing attaches objects to one AR anchor and records every
/// placement, edit and deletion in a history that can be stepped back and forth.
/// </summary>
// Runs after every other per-frame update, so that it aims with the camera pose and the screens of this frame.
[ExecutionOrder(ExecutionOrderLast)]
public sealed partial class ManipulateObjects : Component
{
    public const int ExecutionOrderLast = 10_000;

    /// <summary>The physics layer the app's scenes keep free for the custom-convex unsticking ray.</summary>
    public const int UnstuckCalculationLayer = 31;

    /// <summary>The smallest size a scale gesture leaves, whatever <see cref="gestureScaleMinValue"/> says: a zero scale cannot be seen, unstuck or selected again.</summary>
    public const float SmallestGestureScale = 0.01f;

    public const string UnimplementedModeText = "Unimplemented manipulation mode.";

    /// <summary>The selected object template of add mode.</summary>
    public PavoroPrefab? addObjectPrefab;

    /// <summary>Template of the plane proxy: a node with a collider on its root, which stands for the plane hit.</summary>
    public Node? planeColliderPrefab;

    /// <summary>Shown on the object under manipulation; optional.</summary>
    public Material? objectManipulationMaterial;

    /// <summary>The AR camera; without it no aim test runs.</summary>
    public Camera? arCamera;

    /// <summary>Hosts new anchors and holds the collection of saved places.</summary>
    public CloudAnchorManager? _cloudAnchorManager;

    public bool enableGridSnapping;

    /// <summary>Grid step of positioning, metres.</summary>
    public float snappingGridSize = 1f;

    public ManipulationMode manipulationMode = ManipulationMode.Add;

    /// <summary>Seconds a finger must rest on the screen before its gesture acts.</summary>
    public float gestureDelayActivationTime = 0.2f;

    public float gestureScaleChangeMultiplier = 1f;

    public float gestureScaleMinValue;

    public float gestureScaleMaxValue = 1f;

    /// <summary>Length of the physics part of the aim test, metres.</summary>
    public float maxPlacingRange = 100f;

    /// <summary>Distance below which a tracked saved place is reused when placing, metres.</summary>
    public float maxAnchorAttachRange = 10f;

    public UnstuckMethod usedUnstuckMethod = UnstuckMethod.CustomConvex;

    public UnstuckDirection usedUnstuckDirection = UnstuckDirection.SurfaceNormal;

    /// <summary>Distance from the hit point at which the penetration method first puts the object's origin, metres.</summary>
    public float computePenetrationUnstuckAssumedMinObjectRadius = 0.01f;

    /// <summary>How far behind the hit point the custom-convex ray starts, metres; the ray is twice as long.</summary>
    public float customConvexUnstuckRaycastDistance = 1000f;

    /// <summary>Physics layer, 0 to 31, on which the custom-convex ray sees the object alone; -1 turns that method off.</summary>
    public int customConvexUnstuckCalculationLayerIndex = -1;

    /// <summary>The AR ray-cast service; taken from the scene's platform when not set.</summary>
    public IArRaycaster? raycastManager;

    /// <summary>The AR anchor service; taken from the scene's platform when not set.</summary>
    public IArAnchors? anchorManager;

    /// <summary>The AR plane service; taken from the scene's platform when not set.</summary>
    public IArPlanes? planeManager;

    // Reused every frame, so that the aim test allocates nothing.
    private readonly List<ArRaycastHit> _arHits = [];
    private readonly HitObjectInfo _hitObject = new();

    /// <summary>Result buffer of the AR ray cast, reused every frame.</summary>
    public IReadOnlyList<ArRaycastHit> arHits => _arHits;

    /// <summary>Result of the aim test.</summary>
    public HitObjectInfo hitObject => _hitObject;

    /// <summary>The plane proxy, made from <see cref="planeColliderPrefab"/> on the first plane hit.</summary>
    public Node? arPlaneStandIn { get; private set; }

    /// <summary>The collider on the proxy's root node.</summary>
    public Collider? arPlaneStandInCollider { get; private set; }

    /// <summary>The plane last hit by the AR ray cast; never cleared.</summary>
    public IArPlane? lastHitARPlane { get; private set; }

    /// <summary>The pose of that hit; never cleared.</summary>
    public Pose lastHitARPose { get; private set; } = Pose.Identity;

    public ManipulationObjectInfo? manipulatedObject { get; private set; }

    /// <summary>The node of the anchor to which placed objects are attached; chosen by the first placement.</summary>
    public Transform? usedARAnchor { get; private set; }

    /// <summary>Whether a positioned object keeps following the aiming ray.</summary>
    public bool allowObjectMovement { get; private set; } = true;

    /// <summary>The object under manipulation stands at a valid spot; placing requires it.</summary>
    public bool wasManipulatedObjectPositioned { get; private set; }

    /// <summary>State of the object when it was selected for editing.</summary>
    public ManipulationObjectStateInfo? editModeInitialObjectState { get; private set; }

    /// <summary>State of the last object placed in add mode; the next preview takes its rotation and scale.</summary>
    public ManipulationObjectStateInfo? addModeLastObjectState { get; private set; }

    /// <summary>The aiming ray hits a placed object (or another collider of the scene).</summary>
    public bool IsTargetingObject => _hitObject.isActive && _hitObject.isRegularObject;

    public bool IsPrefabSelected => addObjectPrefab is not null;

    /// <summary>The anchor in use belongs to a saved place from the backend.</summary>
    public bool EditingExisting() => _existingAnchorDbId is not null;

    public PavoroPrefab? GetPrefab() => addObjectPrefab;

    public void SetAllowObjectMovement(bool doAllow) => allowObjectMovement = doAllow;

    public void SetUseGridSnapping(bool doUse) => enableGridSnapping = doUse;

    public void SetGridSize(float cellDistance) => snappingGridSize = cellDistance;

    /// <summary>Takes the AR services from the scene's platform.</summary>
    protected override void Awake() => TakeArServices();

    /// <summary>Every frame, after every other update: aim, keep a preview in add mode, position, then turn and scale.</summary>
    protected override void Update() => RunFrame();

    /// <summary>The controller's work of one frame, with the touches and the frame time the scene holds now.</summary>
    internal void RunFrame()
    {
        ForgetVanishedObjects();
        UpdateHitObject();
        switch (manipulationMode)
        {
            case ManipulationMode.Add:
                if (manipulatedObject is null)
                {
                    CreateManipulatedObjectFromPrefab();
                }

                break;
            case ManipulationMode.Edit:
                break;
            default:
                LogUnimplementedMode();
                break;
        }

        AdjustManipulatedObjectPosition();
        StepAsideForTheQualityRing();
        AdjustManipulatedObjectRotation();
        AdjustManipulatedObjectScale();
        if (manipulatedObject is { } moved)
        {
            ContactShadow.LevelUnder(moved.gameObject);
        }
    }

    /// <summary>
    /// While the user walks round the place to save it, the add mode's preview would stand where the aim meets the
    /// placed objects and hide them; it is hidden for as long as the quality ring is shown and the hosting goes on.
    /// </summary>
    private void StepAsideForTheQualityRing()
    {
        _previewSteppedAside = false;
        if (manipulationMode == ManipulationMode.Add
            && manipulatedObject is { } preview
            && _cloudAnchorManager is { QualityIndicator.IsVisible: true } manager
            && (manager.PreparingAnchor is not null || manager.IsHostingPending))
        {
            preview.ToggleShowObject(false);
            _previewSteppedAside = true;
        }
    }

    private void TakeArServices()
    {
        var platform = Scene?.Platform;
        raycastManager ??= platform?.Get<IArRaycaster>();
        anchorManager ??= platform?.Get<IArAnchors>();
        planeManager ??= platform?.Get<IArPlanes>();
    }

    /// <summary>
    /// Something else destroyed the object under manipulation or the anchor's node (the cloud anchor manager removes
    /// its anchors when it is switched off): the controller lets go of them instead of working on dead nodes.
    /// </summary>
    private void ForgetVanishedObjects()
    {
        if (manipulatedObject is { } info && !info.gameObject.Exists)
        {
            info.RemoveColourListeners();
            manipulatedObject = null;
            _putBack = null;
            wasManipulatedObjectPositioned = false;
        }

        if (usedARAnchor is { } anchor && !anchor.Node.Exists)
        {
            usedARAnchor = null;
            _usedLocalAnchor = null;
            _existingAnchorDbId = null;
        }
    }

    private void LogUnimplementedMode() => Log.Log(UnimplementedModeText, this);
}

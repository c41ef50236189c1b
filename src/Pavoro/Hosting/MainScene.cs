using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Capture;
using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;
using Pavoro.Location;
using Pavoro.Placement;
using Pavoro.Simulation.Device;
using Pavoro.Telemetry;
using Pavoro.UI;

namespace Pavoro.Hosting;

/// <summary>
/// Scene 1, which holds the whole app. Each part is made and wired in one builder method below, in the order the
/// parts need each other: the AR camera, the backend client, the cloud anchors, the save outbox, the manipulation
/// controller, the screens over them (with the colour wheel and the network indicator), the location views (whose
/// GPS fix saves take), the discovery of nearby places, the diagnostics overlay and the MQTT link. Test and benchmark
/// phones (<see cref="HeadlessPhone"/>) are built from the same builders, so that they have the app's wiring.
/// </summary>
public static partial class MainScene
{
    public static void Build(Scene scene, AppSession session) => Assemble(scene, session);

    /// <summary>Builds the main scene and returns its parts.</summary>
    public static MainSceneParts Assemble(Scene scene, AppSession session)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(session);
        var places = new CloudAnchorCollection(scene.Log);
        var catalogue = MainSceneAssets.TakeCatalogue(session);

        var camera = BuildArCamera(scene, session.Phone);
        var api = BuildBackendClient(scene, session.Settings.Backend.ToString(), session.Settings.BackendTimeout);
        var anchors = BuildCloudAnchors(scene, camera, places);
        var outbox = BuildSaveOutbox(scene, api, session.Settings.Outbox);
        var controller = BuildController(scene, camera, anchors, outbox);
        var screens = BuildScreens(scene, controller, catalogue, anchors, camera, api, outbox);
        var guidance = BuildGuidance(scene, camera, places, screens.Root, controller, outbox);
        var resolver = BuildResolver(scene, anchors, guidance.Gps, places, catalogue, api, controller);
        resolver.maxPlacesPerReply = session.Settings.MaxPlacesPerReply;
        var debug = BuildDebugScreen(scene, screens.Root, session.Settings.Development);
        var mqtt = BuildMqtt(scene, session);
        return new MainSceneParts(camera, screens, places, catalogue, api, anchors, guidance, resolver, outbox, controller, debug, mqtt);
    }

    /// <summary>The AR camera on the AR session's camera node: the scene's main camera, as wide as the phone's, and the screenshot taker.</summary>
    internal static Camera BuildArCamera(Scene scene, SimulatedPhone phone)
    {
        var node = phone.Session?.CameraNode ?? scene.CreateNode("AR Camera");
        var camera = node.AddComponent<Camera>(c =>
        {
            c.IsMain = true;
            c.FieldOfView = phone.Settings.CameraFieldOfView;
        });
        node.AddComponent<ScreenshotHandler>();
        return camera;
    }

    /// <summary>The backend client, the single <see cref="PavoroAPI.Instance"/>, pointed at the run's backend.</summary>
    internal static PavoroAPI BuildBackendClient(Scene scene, string url, float timeout = PavoroAPI.DefaultTimeout) =>
        scene.CreateNode("Backend").AddComponent<PavoroAPI>(a =>
        {
            a.url = url;
            a.timeout = timeout;
        });

    /// <summary>The cloud anchor manager with the marker put on every new anchor and the feature-map quality ring.</summary>
    internal static CloudAnchorManager BuildCloudAnchors(Scene scene, Camera camera, CloudAnchorCollection places) =>
        scene.CreateNode("Cloud anchors").AddComponent<CloudAnchorManager>(m =>
        {
            m.cloudAnchorCollection = places;
            m.MainCamera = camera.Node;
            m.CloudAnchorPrefab = AnchorMarker();
            m.MapQualityIndicatorPrefab = QualityRing();
        });

    /// <summary>Saves waiting for the backend, kept in the phone's data folder until the backend has taken them.</summary>
    /// <param name="configure">Runs before the outbox starts, after the limits are set.</param>
    internal static SaveOutbox BuildSaveOutbox(Scene scene, PavoroAPI api, OutboxSettings limits, Action<SaveOutbox>? configure = null) =>
        scene.CreateNode("Save outbox").AddComponent<SaveOutbox>(o =>
        {
            o.api = api;
            o.maxObjectsPerRequest = limits.MaxObjectsPerRequest;
            o.maxBodyBytes = limits.MaxBodyBytes;
            o.maxFileBytes = limits.MaxFileBytes;
            configure?.Invoke(o);
        });

    /// <summary>The manipulation controller, which runs after every other update of the frame; saves go through the outbox, when there is one.</summary>
    /// <param name="configure">Runs before the controller starts, after its wiring and limits are set.</param>
    internal static ManipulateObjects BuildController(Scene scene, Camera camera, CloudAnchorManager anchors, SaveOutbox? outbox, Action<ManipulateObjects>? configure = null) =>
        scene.CreateNode("Manipulation").AddComponent<ManipulateObjects>(c =>
        {
            c.arCamera = camera;
            c._cloudAnchorManager = anchors;
            c.saveOutbox = outbox;
            c.planeColliderPrefab = PlaneProxy();
            c.customConvexUnstuckCalculationLayerIndex = ManipulateObjects.UnstuckCalculationLayer;
            c.gestureScaleMinValue = GestureScaleMin;
            c.gestureScaleMaxValue = GestureScaleMax;
            configure?.Invoke(c);
        });

    /// <summary>
    /// The screen manager with the discover, selection and placement screens, the colour wheel and the network
    /// indicator, which the backend client, the cloud anchor manager and the outbox show their work on. Pictures of
    /// the AR view leave out every control below the screens' root.
    /// </summary>
    internal static Screens BuildScreens(Scene scene, ManipulateObjects controller, PrefabCollection catalogue, CloudAnchorManager anchors, Camera camera, PavoroAPI? api, SaveOutbox? outbox)
    {
        var screens = ScreensBuilder.Build(scene, controller, catalogue, anchors);
        ShowNetworkOn(screens.NetworkStatus, api, anchors, outbox);
        camera.Node.GetComponent<ScreenshotHandler>()!.UI = screens.Root;
        return screens;
    }

    /// <summary>
    /// GPS and compass, the reference node turned to north with the beacons under it, and the compass bar across the
    /// top of the screens; saves take their position from the same provider.
    /// </summary>
    internal static GuidanceViews BuildGuidance(Scene scene, Camera camera, CloudAnchorCollection places, Node ui, ManipulateObjects controller, SaveOutbox? outbox)
    {
        var guidance = GuidanceViews.Build(scene, camera.Transform, places, ui);
        SaveWithFixesOf(guidance.Gps, controller, outbox);
        return guidance;
    }

    /// <summary>Saves, made by the controller and kept by the outbox, take their position from <paramref name="gps"/>.</summary>
    internal static void SaveWithFixesOf(GpsProvider gps, ManipulateObjects controller, SaveOutbox? outbox)
    {
        controller.Gps = gps;
        if (outbox is not null)
        {
            outbox.gps = gps;
        }
    }

    /// <summary>The network indicator that the backend client, the cloud anchor manager and the outbox show their work on.</summary>
    internal static void ShowNetworkOn(UiNetworkStatus status, PavoroAPI? api, CloudAnchorManager anchors, SaveOutbox? outbox)
    {
        anchors.networkStatus = status;
        if (api is not null)
        {
            api.networkStatus = status;
        }

        if (outbox is not null)
        {
            ShowDeliveriesOn(status, outbox);
        }
    }

    /// <summary>The indicator turns while a save is on its way, shows done once the backend has it and an error when a try fails.</summary>
    internal static void ShowDeliveriesOn(UiNetworkStatus status, SaveOutbox outbox)
    {
        outbox.onDeliveryStarted.AddPersistentListener(status.ShowProcessing);
        outbox.onDelivered.AddPersistentListener(status.ShowDone);
        outbox.onDeliveryFailed.AddPersistentListener(status.ShowError);
    }

    /// <summary>
    /// The discovery of nearby places and the recreation of their objects once their anchors resolve; objects the
    /// user's unsaved edits still hold are left alone.
    /// </summary>
    internal static AnchorResolver BuildResolver(Scene scene, CloudAnchorManager anchors, GpsProvider gps, CloudAnchorCollection places, PrefabCollection catalogue, PavoroAPI api, IUnsavedEdits unsavedEdits) =>
        scene.CreateNode("Anchor resolver").AddComponent<AnchorResolver>(r =>
        {
            r.manager = anchors;
            r.gps = gps;
            r.cloudAnchorCollection = places;
            r.prefabCollection = catalogue;
            r.api = api;
            r.unsavedEdits = unsavedEdits;
        });

    /// <summary>The key/value overlay of live values, shown in development builds only.</summary>
    private static DebugScreen BuildDebugScreen(Scene scene, Node ui, bool development)
    {
        var node = scene.CreateNode("Debug screen", ui);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(12f, -70f);
        rect.SizeDelta = new Vector2(320f, 0f);
        node.AddComponent<Image>(i =>
        {
            i.Color = new Color(0f, 0f, 0f, 0.45f);
            i.RaycastTarget = false;
        });
        node.AddComponent<ListLayout>(l => l.Padding = (8f, 8f, 6f, 6f));
        return node.AddComponent<DebugScreen>(d =>
        {
            d.rowPrefab = DebugRow();
            d.developmentBuild = development;
        });
    }

    /// <summary>The MQTT link, which connects only when the settings say so; its client ids come from the run's seed.</summary>
    private static PavoroMqtt BuildMqtt(Scene scene, AppSession session) =>
        scene.CreateNode("MQTT").AddComponent<PavoroMqtt>(m =>
        {
            session.Settings.Mqtt.ApplyTo(m);
            m.ClientIdSource = MqttClientIds.SourceFor($"{session.Phone.Seed}/{scene.Platform.Device.UniqueIdentifier}");
        });
}

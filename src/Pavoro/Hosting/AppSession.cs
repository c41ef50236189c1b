using System.Diagnostics.CodeAnalysis;
using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Catalogue;
using Pavoro.Engine;
using Pavoro.Engine.Input;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;
using Pavoro.Hosting.Scripting;
using Pavoro.Placement;
using Pavoro.Simulation.Device;
using Pavoro.Simulation.Settings;
using Pavoro.UI;

namespace Pavoro.Hosting;

/// <summary>
/// One running app: its scene on the simulated phone, the fingers on the screen, and the actions scripts and hosts
/// take on them. It starts in the start-up scene; a scene load replaces the scene between two frames.
/// </summary>
public sealed class AppSession : IScriptTarget, IDisposable
{
    private readonly SortedDictionary<int, Vector2> _fingers = [];
    private readonly Dictionary<int, Vector2> _reported = [];
    private readonly List<int> _lifted = [];
    private readonly Dictionary<Type, Action<PlatformServices>> _hostServices = [];
    private readonly SessionApplication _application;
    private readonly List<string> _failedExitWrites = [];
    private readonly ProfileLock _profileLock;
    private int? _pendingScene;
    private bool _backPressed;
    private bool _configured;
    private bool _disposed;

    /// <param name="scenes">The scenes by build index; the app's own when not given. It must have the start-up scene.</param>
    /// <param name="realTime">The host's wall-clock for backend timeouts; the machine's monotonic clock when not given.</param>
    /// <exception cref="SettingsException">The simulation settings cannot be used.</exception>
    public AppSession(AppSettings settings, IClock clock, Logger? log = null, SceneRegistry? scenes = null, IClock? realTime = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Log = log ?? Logger.Shared;

        // Headless pictures draw the app's shader-drawn UI in software.
        ColorWheelShader.Register(SoftwareRenderHost.Instance.Shaders);
        var simulation = SimulationSettingsFactory.Create(settings);
        DataFolderCheck.EnsureUsable(simulation.ResolveDataFolder());
        try
        {
            Phone = new SimulatedPhone(simulation, Log);
        }
        catch (Exception e) when (e is SimulationSettingsException or Simulation.World.EnvironmentException)
        {
            throw new SettingsException(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw DataFolderCheck.Unusable(simulation.ResolveDataFolder(), e.Message);
        }

        // Two processes on one profile would each take the other's outbox files for their own.
        _profileLock = ProfileLock.Acquire(DataPath, settings.Profile);
        if (settings.Start is { } start)
        {
            Phone.SetPose(new Vector3(start.X, simulation.EyeHeight, start.Z), start.Yaw);
        }

        BackendHost = new BackendHostServices(realTime ?? new SystemClock());
        _hostServices[typeof(BackendHostServices)] = platform => platform.Register(BackendHost);
        Scenes = scenes ?? SceneRegistry.CreateApp();
        _application = new SessionApplication(this);
        try
        {
            var startup = Scenes.Find(SceneRegistry.StartupIndex)
                ?? throw new ArgumentException($"The scenes have no start-up scene (build index {SceneRegistry.StartupIndex}).", nameof(scenes));
            Open(SceneRegistry.StartupIndex, startup, previous: null);
        }
        catch
        {
            _profileLock.Dispose();
            throw;
        }
    }

    public AppSettings Settings { get; }

    public IClock Clock { get; }

    public Logger Log { get; }

    /// <summary>The running scene; it changes when a scene load is carried out.</summary>
    public Scene Scene { get; private set; }

    /// <summary>The build index of the running scene.</summary>
    public int SceneIndex { get; private set; }

    public SceneRegistry Scenes { get; }

    public SimulatedPhone Phone { get; }

    /// <summary>The host's side of backend requests, registered on the scene's platform.</summary>
    public BackendHostServices BackendHost { get; }

    /// <summary>The saved places the app knows; when not set, the collection of the scene's cloud anchor manager.</summary>
    public CloudAnchorCollection? Places { get; set; }

    /// <summary>The phone's app data folder.</summary>
    public string DataPath => Phone.PersistentDataPath;

    /// <summary>Set by a display host that can draw the phone screen.</summary>
    public IScreenCapture? Capture { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Whether a scene load has been asked for and is carried out when the frame ends.</summary>
    public bool SceneLoadPending => _pendingScene is not null;

    /// <summary>The exit code the app itself quit with (a refused permission); 0 when it gave none.</summary>
    public int ExitCode => _application.ExitCode;

    /// <summary>One line on why the app quit by itself when a file it needs cannot be used; null otherwise.</summary>
    public string? QuitReason { get; private set; }

    /// <summary>The exit dump and screenshot paths that could not be written when the run ended.</summary>
    public IReadOnlyList<string> FailedExitWrites => _failedExitWrites;

    /// <summary>The phone's pose in the world.</summary>
    public Pose DevicePose
    {
        get => Phone.WorldPose;
        set
        {
            var (yaw, tilt) = DeviceOrientation.Of(value.Rotation);
            // The phone counts pitch downward.
            Phone.SetPose(value.Position, yaw, -DeviceOrientation.ClampTilt(tilt));
        }
    }

    /// <summary>Fingers down on the screen now, by id, in screen pixels with y down.</summary>
    public IReadOnlyDictionary<int, Vector2> Fingers => _fingers;

    /// <summary>Hands the host's and the script's input to the scene; called before each frame's update.</summary>
    public void BeforeFrame()
    {
        if (!_configured)
        {
            _configured = true;
            ConfigureBackendClients();
        }

        if (Settings.Unpaced)
        {
            // Frames take no wall-clock time here, so replies would land on a frame that depends on the network.
            BackendHost.WaitForReplies();
        }

        var input = Scene.Input;
        _lifted.Clear();
        foreach (var id in _reported.Keys)
        {
            if (!_fingers.ContainsKey(id))
            {
                _lifted.Add(id);
            }
        }

        foreach (var id in _lifted)
        {
            input.SetPointer(id, _reported[id], down: false);
            _reported.Remove(id);
        }

        // A sorted dictionary's enumerator allocates; most frames have no finger down.
        if (_fingers.Count > 0)
        {
            foreach (var (id, p) in _fingers)
            {
                var screen = ToScreen(p);
                input.SetPointer(id, screen, down: true);
                _reported[id] = screen;
            }
        }

        if (_backPressed)
        {
            _backPressed = false;
            input.PressKey(KeyCode.Escape);
        }
    }

    /// <summary>
    /// Asks for the scene of <paramref name="buildIndex"/>: it replaces the running scene at the next point between
    /// two frames. False, with an error line, when the build has no such scene; the running scene then stays.
    /// </summary>
    public bool LoadScene(int buildIndex)
    {
        if (Scenes.Find(buildIndex) is null)
        {
            Log.LogError($"No scene has build index {buildIndex} (the build has {string.Join(", ", Scenes.BuildIndexes)}); scene '{Scene.Name}' stays.");
            return false;
        }

        _pendingScene = buildIndex;
        return true;
    }

    /// <summary>
    /// Carries out an asked-for scene load: the old scene unloads (its components are disabled and destroyed), the new
    /// one is built with the phone and the host's services attached, and it goes on from the old scene's time.
    /// Called by the loop between frames; inside a frame it waits for the frame to end.
    /// </summary>
    public void SwitchScene()
    {
        if (_pendingScene is not { } index || Scene.InFrame)
        {
            return;
        }

        _pendingScene = null;
        var previous = Scene;
        previous.Unload();
        Open(index, Scenes.Find(index)!, previous);
        Log.Log($"Scene '{Scene.Name}' (build index {index}) loaded.");
    }

    /// <summary>Registers a host's service (the render host) on the running scene and on every scene loaded after it.</summary>
    public void RegisterHostService<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _hostServices[typeof(T)] = platform => platform.Register(service);
        Scene.Platform.Register(service);
    }

    /// <summary>Points every backend client of the scene at the run's backend, with its timeout.</summary>
    public void ConfigureBackendClients()
    {
        foreach (var api in Scene.FindAll<PavoroAPI>(includeInactive: true))
        {
            api.url = Settings.Backend.ToString();
            api.timeout = Settings.BackendTimeout;
        }
    }

    /// <summary>A phone pixel (origin top-left, y down) in engine screen coordinates (origin bottom-left, y up).</summary>
    public Vector2 ToScreen(Vector2 pixel) => new(pixel.X, Scene.Input.ScreenHeight - pixel.Y);

    public void SetFinger(int finger, Vector2? position)
    {
        if (position is { } p)
        {
            _fingers[finger] = p;
        }
        else
        {
            _fingers.Remove(finger);
        }
    }

    public Vector2? FindTapPoint(string nodeName)
    {
        foreach (var rect in Scene.FindAll<RectTransform>())
        {
            var node = rect.Node;
            if (node.Name != nodeName || !node.ActiveInHierarchy || (node.GetComponent<Selectable>() is { } control && !control.IsInteractable()))
            {
                continue;
            }

            // The node a finger at its centre would press, as the event system picks it.
            var centre = rect.ScreenRect.Center;
            var hit = Scene.EventSystem.Raycast(centre).Node;
            if (ReferenceEquals(HandlerNode<IPointerDownHandler>(hit) ?? HandlerNode<IPointerClickHandler>(hit), node))
            {
                return ToScreen(centre);
            }
        }

        return null;
    }

    public NodeBox? FindNodeBox(string nodeName)
    {
        foreach (var rect in Scene.FindAll<RectTransform>())
        {
            if (rect.Node.Name == nodeName && rect.Node.ActiveInHierarchy && Canvas.RootOf(rect.Node) is not null)
            {
                var box = rect.ScreenRect;
                return new NodeBox(ToScreen(box.Center), box.Size / 2);
            }
        }

        return null;
    }

    public int CountPlaces(PavoroAnchorState state) => KnownPlaces?.GetAnchors(state).Count ?? 0;

    public bool AnswerPermission(string answer, string? permission)
    {
        var value = answer switch
        {
            "grant" => PermissionAnswer.Grant,
            "never" => PermissionAnswer.DenyAndDontAskAgain,
            _ => PermissionAnswer.Deny,
        };
        var prompts = Phone.Permissions.Prompts
            .Where(p => permission is null
                || string.Equals(p.Permission, permission, StringComparison.OrdinalIgnoreCase)
                || string.Equals(p.ShortName, permission, StringComparison.OrdinalIgnoreCase))
            .ToList();
        foreach (var prompt in prompts)
        {
            Phone.Permissions.AnswerPrompt(prompt, value);
        }

        return prompts.Count > 0;
    }

    public bool PermissionsGranted(string? permission)
    {
        var asked = Scene.FindFirst<PermissionRequester>(includeInactive: true)?.permissions ?? PermissionRequester.AppPermissions;
        var wanted = asked
            .Where(p => permission is null
                || string.Equals(p, permission, StringComparison.OrdinalIgnoreCase)
                || string.Equals(PermissionRequester.ShortName(p), permission, StringComparison.OrdinalIgnoreCase))
            .ToList();
        return wanted.Count > 0 && wanted.All(Phone.Permissions.HasPermission);
    }

    public bool PickShareTarget(string target)
    {
        var match = Phone.ShareSheet.Targets.FirstOrDefault(t => string.Equals(t.Name, target, StringComparison.OrdinalIgnoreCase));
        return match is not null && Phone.ShareSheet.Choose(match.Name);
    }

    public void PressBack() => _backPressed = true;

    public bool Screenshot(string path)
    {
        if (Capture is null)
        {
            Log.LogError($"No screenshot of '{path}': this run has no drawing surface.");
            return false;
        }

        try
        {
            Capture.SavePng(path);
            Log.Log($"Screen saved to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError($"Screenshot '{path}' failed: {e.Message}");
            return false;
        }
    }

    public bool Dump(string path)
    {
        try
        {
            DumpWriter.Write(path, Snapshot());
            Log.Log($"Dump written to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError($"Dump '{path}' failed: {e.Message}");
            return false;
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Session space to world space, identity before the AR session starts.</summary>
    public Pose SessionToWorld => Phone.Session?.SessionToWorld ?? Pose.Identity;

    public RunSnapshot Snapshot()
    {
        var toWorld = SessionToWorld;
        var objects = new List<ObjectSnapshot>();
        // Placed and recreated objects only: not the add mode's preview, nor deleted ones kept hidden for an undo.
        var preview = Scene.FindFirst<ManipulateObjects>() is { manipulationMode: ManipulateObjects.ManipulationMode.Add, manipulatedObject: { } m } ? m.gameObject : null;
        foreach (var o in Scene.FindAll<PavoroObject>())
        {
            if (ReferenceEquals(o.Node, preview))
            {
                continue;
            }

            var t = o.Transform;
            var world = new Pose(t.Position, t.Rotation).GetTransformedBy(toWorld);
            var place = o.Node.GetComponentInParent<InSceneObjectCollection>();
            objects.Add(new ObjectSnapshot(o.prefabId, world.Position, world.Rotation, t.LossyScale, ObjectColor.Of(o.Node), place?.Node.Name));
        }

        var places = KnownPlaces?.GetAnchors().Select(a => new PlaceSnapshot(a.dbId, a.cloudAnchorId, a.State.ToString(), a.retired)).ToList() ?? [];
        return new RunSnapshot(Scene.Time.FrameCount, Scene.Time.Time, DevicePose, objects, places, SaveProgress.Of(Scene));
    }

    private CloudAnchorCollection? KnownPlaces => Places ?? Scene.FindFirst<CloudAnchorManager>(includeInactive: true)?.cloudAnchorCollection;

    /// <summary>The node that takes a press on <paramref name="hit"/>: it or its nearest ancestor with an active handler.</summary>
    internal static Node? HandlerNode<T>(Node? hit)
        where T : class
    {
        for (var n = hit; n is not null; n = n.Parent)
        {
            if (n.Components.Any(c => c is T && c.Exists && c.IsActiveAndEnabled))
            {
                return n;
            }
        }

        return null;
    }

    [MemberNotNull(nameof(Scene))]
    private void Open(int buildIndex, SceneEntry entry, Scene? previous)
    {
        var scene = new Scene(Clock, Log, Phone.CreatePlatformServices(_application)) { Name = entry.Name };
        if (previous is not null)
        {
            scene.Time.ContinueFrom(previous.Time);
            scene.Input.ScreenWidth = previous.Input.ScreenWidth;
            scene.Input.ScreenHeight = previous.Input.ScreenHeight;
        }

        foreach (var register in _hostServices.Values)
        {
            register(scene.Platform);
        }

        Scene = scene;
        SceneIndex = buildIndex;
        // Fingers still down touch the new scene afresh; its backend clients get the run's settings before they start.
        _reported.Clear();
        _configured = false;
        Phone.Attach(scene);
        try
        {
            entry.Build(scene, this);
        }
        catch (CatalogueException e)
        {
            // Without its templates the app cannot place anything: the run ends as for any other unusable file, and
            // the host reports the reason as its one error line.
            Log.Log($"Scene '{entry.Name}' (build index {buildIndex}) is not built: {e.Message}");
            QuitReason ??= e.Message;
            _application.Quit(MainSceneAssets.CatalogueExitCode);
        }
        catch (Exception e)
        {
            // What was built so far runs; the frame loop goes on.
            Log.LogError($"Scene '{entry.Name}' (build index {buildIndex}) was not built completely: {e.Message}");
            Log.LogException(e);
        }
    }

    /// <summary>The end of a run: the exit dump and screenshot, then the scene unloads so components flush their files.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (Settings.DumpPath is { } dump && !Dump(dump))
        {
            _failedExitWrites.Add(dump);
        }

        if (Settings.ScreenshotPath is { } shot && !Screenshot(shot))
        {
            _failedExitWrites.Add(shot);
        }

        Abandon();
    }

    /// <summary>Lets go of a run that never got its first frame (its host could not open): no exit dump or screenshot.</summary>
    internal void Abandon()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            Scene.Unload();
        }
        finally
        {
            _profileLock.Dispose();
        }
    }
}

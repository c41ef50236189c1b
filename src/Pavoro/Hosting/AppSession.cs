using Pavoro.Anchors;
using Pavoro.Backend;
using Pavoro.Engine;
using Pavoro.Engine.Input;
using Pavoro.Engine.Platform;
using Pavoro.Engine.UI;
using Pavoro.Hosting.Scripting;
using Pavoro.Simulation.Device;
using Pavoro.Simulation.Settings;

namespace Pavoro.Hosting;

/// <summary>
/// One running app: its scene on the simulated phone, the fingers on the screen, and the actions scripts and hosts
/// take on them.
/// </summary>
public sealed class AppSession : IScriptTarget, IDisposable
{
    private readonly SortedDictionary<int, Vector2> _fingers = [];
    private readonly Dictionary<int, Vector2> _reported = [];
    private readonly List<int> _lifted = [];
    private bool _backPressed;
    private bool _configured;
    private bool _disposed;

    /// <exception cref="SettingsException">The simulation settings cannot be used.</exception>
    public AppSession(AppSettings settings, IClock clock, Logger? log = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Log = log ?? Logger.Shared;
        var simulation = SimulationSettingsFactory.Create(settings);
        try
        {
            Phone = new SimulatedPhone(simulation, Log);
        }
        catch (Exception e) when (e is SimulationSettingsException or Simulation.World.EnvironmentException)
        {
            throw new SettingsException(e.Message);
        }

        if (settings.Start is { } start)
        {
            Phone.SetPose(new Vector3(start.X, simulation.EyeHeight, start.Z), start.Yaw);
        }

        Scene = new Scene(clock, Log, Phone.CreatePlatformServices()) { Name = "Main" };
        Phone.Attach(Scene);
    }

    public AppSettings Settings { get; }

    public IClock Clock { get; }

    public Logger Log { get; }

    public Scene Scene { get; }

    public SimulatedPhone Phone { get; }

    /// <summary>The saved places the app knows; when not set, the collection of the scene's cloud anchor manager.</summary>
    public CloudAnchorCollection? Places { get; set; }

    /// <summary>The phone's app data folder.</summary>
    public string DataPath => Phone.PersistentDataPath;

    /// <summary>Set by a display host that can draw the phone screen.</summary>
    public IScreenCapture? Capture { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>The phone's pose in the world.</summary>
    public Pose DevicePose
    {
        get => Phone.WorldPose;
        set
        {
            var (yaw, tilt) = DeviceOrientation.Of(value.Rotation);
            // The phone counts pitch downward.
            Phone.SetPose(value.Position, yaw, -tilt);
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

        foreach (var (id, p) in _fingers)
        {
            var screen = ToScreen(p);
            input.SetPointer(id, screen, down: true);
            _reported[id] = screen;
        }

        if (_backPressed)
        {
            _backPressed = false;
            input.PressKey(KeyCode.Escape);
        }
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

    public Vector2? FindButton(string nodeName)
    {
        foreach (var button in Scene.FindAll<Button>())
        {
            if (button.Node.Name == nodeName && button.IsInteractable() && button.Node.ActiveInHierarchy)
            {
                var centre = button.Node.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;
                return ToScreen(centre);
            }
        }

        return null;
    }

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

    public bool PickShareTarget(string target)
    {
        var match = Phone.ShareSheet.Targets.FirstOrDefault(t => string.Equals(t.Name, target, StringComparison.OrdinalIgnoreCase));
        return match is not null && Phone.ShareSheet.Choose(match.Name);
    }

    public void PressBack() => _backPressed = true;

    public void Screenshot(string path)
    {
        if (Capture is null)
        {
            Log.LogError($"No screenshot of '{path}': this run has no drawing surface.");
            return;
        }

        try
        {
            Capture.SavePng(path);
            Log.Log($"Screen saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError($"Screenshot '{path}' failed: {e.Message}");
        }
    }

    public void Dump(string path)
    {
        try
        {
            DumpWriter.Write(path, Snapshot());
            Log.Log($"Dump written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError($"Dump '{path}' failed: {e.Message}");
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Session space to world space, identity before the AR session starts.</summary>
    public Pose SessionToWorld => Phone.Session?.SessionToWorld ?? Pose.Identity;

    public RunSnapshot Snapshot()
    {
        var toWorld = SessionToWorld;
        var objects = new List<ObjectSnapshot>();
        foreach (var o in Scene.FindAll<PavoroObject>(includeInactive: true))
        {
            var t = o.Transform;
            var world = new Pose(t.Position, t.Rotation).GetTransformedBy(toWorld);
            var place = o.Node.GetComponentInParent<InSceneObjectCollection>();
            objects.Add(new ObjectSnapshot(o.prefabId, world.Position, world.Rotation, t.LossyScale, ObjectColor.Of(o.Node), place?.Node.Name));
        }

        var collection = Places ?? Scene.FindFirst<CloudAnchorManager>(includeInactive: true)?.cloudAnchorCollection;
        var places = collection?.GetAnchors().Select(a => new PlaceSnapshot(a.dbId, a.cloudAnchorId, a.State.ToString())).ToList() ?? [];
        return new RunSnapshot(Scene.Time.FrameCount, Scene.Time.Time, DevicePose, objects, places);
    }

    /// <summary>The end of a run: the exit dump and screenshot, then the scene unloads so components flush their files.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (Settings.DumpPath is { } dump)
        {
            Dump(dump);
        }

        if (Settings.ScreenshotPath is { } shot)
        {
            Screenshot(shot);
        }

        Scene.Unload();
    }
}

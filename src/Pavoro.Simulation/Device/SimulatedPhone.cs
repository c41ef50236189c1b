using System.Security.Cryptography;
using Pavoro.Engine.Platform;
using Pavoro.Simulation.Android;
using Pavoro.Simulation.Ar;
using Pavoro.Simulation.CloudAnchors;
using Pavoro.Simulation.Geo;
using Pavoro.Simulation.Location;
using Pavoro.Simulation.Profiles;
using Pavoro.Simulation.Settings;
using Pavoro.Simulation.World;

namespace Pavoro.Simulation.Device;

/// <summary>
/// One simulated Android phone in the simulated world: its pose (the camera's, in world metres), its profile, and
/// every platform service the app uses. <see cref="Attach"/> starts an AR session in a scene and registers the
/// services there; from then on the phone runs once per frame of that scene, on its clock.
/// </summary>
public sealed class SimulatedPhone
{
    private readonly Logger _log;
    private readonly DateTimeOffset _epoch;
    private readonly int _profileHash;
    private PhoneDriver? _driver;
    private int _sessions;

    public SimulatedPhone(SimulationSettings settings, Logger? log = null, TimeProvider? calendar = null, SimulatedWorld? world = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        Settings = settings;
        _log = log ?? Logger.Shared;
        World = world ?? (string.IsNullOrWhiteSpace(settings.EnvironmentFile) ? EnvironmentLoader.LoadBuiltIn() : EnvironmentLoader.Load(settings.EnvironmentFile));
        var spot = World.FindSpot(settings.StartSpot)
            ?? throw new SimulationSettingsException($"{nameof(settings.StartSpot)} \"{settings.StartSpot}\" is not a spot of {World.Name}; its spots are: {string.Join(", ", World.Spots.Select(s => s.Name))}.");
        Geo = new GeoReference(new GeoCoordinate(settings.OriginLatitude, settings.OriginLongitude, settings.OriginAltitude));
        DataFolder = settings.ResolveDataFolder();
        Seed = settings.Seed ?? RandomNumberGenerator.GetInt32(int.MaxValue);
        if (settings.Seed is null)
        {
            _log.Log($"No seed was given; this run uses seed {Seed}.");
        }

        _profileHash = StableHash(settings.Profile);
        Ids = new SeededIds(RandomFor(3));
        Profile = PhoneProfile.Open(DataFolder, settings.Profile, new SeededIds(RandomFor(4)).Next, _log);
        _epoch = calendar?.GetUtcNow() ?? settings.StartTime ?? SimulationSettings.DefaultStartTime;
        Calendar = new PhoneCalendar(this);
        Device = new SimulatedDeviceIdentity(Profile.DeviceId, $"Simulated phone ({Profile.Name})", "Pavoro Simulated Phone", SimulatedDeviceIdentity.AndroidOperatingSystem);
        Store = new CloudAnchorStore(DataFolder, _log);
        Camera = new CameraModel(settings.CameraFieldOfView);
        Permissions = new SimulatedPermissions(Profile.Folder, settings.PermissionAnswer, _log);
        Location = new SimulatedLocationService(this, Permissions, RandomFor(1));
        Compass = new SimulatedCompass(this, RandomFor(2));
        Toasts = new SimulatedToasts(() => Time);
        Screen = new SimulatedScreen();
        var pictures = string.IsNullOrWhiteSpace(settings.PicturesFolder) ? Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) : settings.PicturesFolder;
        ShareSheet = new SimulatedShareSheet(string.IsNullOrWhiteSpace(pictures) ? Path.Combine(Profile.Folder, "Pictures") : Path.GetFullPath(pictures), () => Now, _log);
        GoTo(spot);
    }

    public SimulationSettings Settings { get; }

    public SimulatedWorld World { get; }

    public GeoReference Geo { get; }

    /// <summary>The folder every profile shares: cloud anchor store and profiles.</summary>
    public string DataFolder { get; }

    public PhoneProfile Profile { get; }

    public int Seed { get; }

    /// <summary>Where the phone's cloud anchor ids come from: the run's seed, one sequence for the whole run.</summary>
    public SeededIds Ids { get; }

    /// <summary>The phone's calendar (<see cref="Now"/>), registered on every scene it is attached to.</summary>
    public TimeProvider Calendar { get; }

    public IDeviceIdentity Device { get; }

    /// <summary>The app's data folder on this phone.</summary>
    public string PersistentDataPath => Profile.PersistentDataPath;

    public CloudAnchorStore Store { get; }

    public SimulatedPermissions Permissions { get; }

    public SimulatedLocationService Location { get; }

    public SimulatedCompass Compass { get; }

    public SimulatedToasts Toasts { get; }

    public SimulatedScreen Screen { get; }

    public SimulatedShareSheet ShareSheet { get; }

    /// <summary>Walks and turns queued by a script or a test.</summary>
    public PhoneMotion Motion { get; } = new();

    /// <summary>The camera's world position, metres (x east, y up, z north).</summary>
    public Vector3 Position { get; set; }

    /// <summary>Degrees from north toward east.</summary>
    public float Yaw { get; set; }

    /// <summary>Degrees; positive looks down.</summary>
    public float Pitch { get; set; }

    public float Roll { get; set; }

    public Quaternion Rotation => Rotations.Euler(Pitch, Yaw, Roll);

    public Pose WorldPose => new(Position, Rotation);

    /// <summary>Seconds the phone has run, summed over the frames of the scenes it ran in.</summary>
    public double Time { get; private set; }

    /// <summary>The phone's calendar: its start time (a setting, never the machine's clock) plus <see cref="Time"/>.</summary>
    public DateTimeOffset Now => _epoch.AddSeconds(Time);

    public double UnixSeconds => (Now - DateTimeOffset.UnixEpoch).TotalSeconds;

    /// <summary>The current AR session, if the phone is attached to a scene.</summary>
    public SimulatedArSession? Session { get; private set; }

    public PlaneDetector? Planes { get; private set; }

    public ArRaycaster? Raycaster { get; private set; }

    public AnchorService? Anchors { get; private set; }

    public SimulatedCloudAnchorService? CloudAnchors { get; private set; }

    internal CameraModel Camera { get; }

    internal float Aspect => Session is { } s ? (float)Math.Max(1, s.Scene.Input.ScreenWidth) / Math.Max(1, s.Scene.Input.ScreenHeight) : 9f / 19.5f;

    /// <summary>Platform services whose device is this phone, for a new scene.</summary>
    public PlatformServices CreatePlatformServices(IApplication? application = null) =>
        new(Device, application ?? new HeadlessApplication(PersistentDataPath));

    /// <summary>Stands at a spot of the world at eye height, facing the spot's way, level.</summary>
    public void GoTo(Spot spot)
    {
        ArgumentNullException.ThrowIfNull(spot);
        SetPose(spot.Position + new Vector3(0f, Settings.EyeHeight, 0f), spot.Yaw);
    }

    public void SetPose(Vector3 position, float yaw, float pitch = 0f, float roll = 0f)
    {
        Guard.Finite(position, nameof(position));
        Guard.Finite(yaw, nameof(yaw));
        Guard.Finite(pitch, nameof(pitch));
        Guard.Finite(roll, nameof(roll));
        Position = position;
        Yaw = Rotations.Wrap360(yaw);
        Pitch = Math.Clamp(pitch, -90f, 90f);
        Roll = roll;
    }

    /// <summary>Turns the phone to look at a world point.</summary>
    public void LookAt(Vector3 target)
    {
        var d = target - Position;
        var flat = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
        if (flat < 1e-6f && MathF.Abs(d.Y) < 1e-6f)
        {
            return;
        }

        Yaw = Rotations.Wrap360(MathF.Atan2(d.X, d.Z) * Rotations.Rad2Deg);
        Pitch = -MathF.Atan2(d.Y, flat) * Rotations.Rad2Deg;
    }

    /// <summary>Starts a new AR session in the scene and registers the phone's services on its platform.</summary>
    public SimulatedArSession Attach(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (_driver is not null)
        {
            _driver.Phone = null;
        }

        _sessions++;
        var random = RandomFor(100 + _sessions);
        var session = new SimulatedArSession(this, scene, random);
        Session = session;
        Planes = new PlaneDetector(session, World, Camera, Settings.PlaneDetectionRange, random);
        Raycaster = new ArRaycaster(session, Planes, Camera);
        Anchors = new AnchorService(session, Planes);
        CloudAnchors = new SimulatedCloudAnchorService(this, session, Anchors, Store, Ids);
        _driver = session.Root.AddComponent<PhoneDriver>();
        _driver.Phone = this;

        var platform = scene.Platform;
        platform.Register<IArSession>(session);
        platform.Register<IArPlanes>(Planes);
        platform.Register<IArRaycaster>(Raycaster);
        platform.Register<IArAnchors>(Anchors);
        platform.Register<ICloudAnchorService>(CloudAnchors);
        platform.Register<ILocationService>(Location);
        platform.Register<ICompass>(Compass);
        platform.Register<IRuntimePermissions>(Permissions);
        platform.Register<IToasts>(Toasts);
        platform.Register<IScreenSleep>(Screen);
        platform.Register<IShareSheet>(ShareSheet);
        platform.Register<TimeProvider>(Calendar);
        return session;
    }

    internal void Tick(float dt)
    {
        Time += dt;
        Motion.Apply(this, dt);
        if (Session is { } session)
        {
            session.Update(dt);
            Planes!.Update(WorldPose, Aspect);
            CloudAnchors!.Update(dt);
        }

        Location.Update(dt);
        Compass.Update(dt);
        Permissions.Update();
        Toasts.Update();
        ShareSheet.Update();
    }

    internal void Detach(PhoneDriver driver)
    {
        if (!ReferenceEquals(driver, _driver))
        {
            return;
        }

        _driver = null;
        Session = null;
        Planes = null;
        Raycaster = null;
        Anchors = null;
        CloudAnchors = null;
    }

    private Random RandomFor(int purpose)
    {
        // Mixed by hand: HashCode is seeded differently in every process.
        var h = (uint)Seed;
        h = (h * 0x9E3779B1u) ^ (uint)_profileHash;
        h = (h * 0x85EBCA77u) ^ (uint)purpose;
        h ^= h >> 15;
        return new Random((int)(h & int.MaxValue));
    }

    private static int StableHash(string text)
    {
        // FNV-1a: the same on every run, unlike string.GetHashCode.
        var h = 2166136261u;
        foreach (var c in text)
        {
            h = (h ^ c) * 16777619u;
        }

        return (int)h;
    }
}

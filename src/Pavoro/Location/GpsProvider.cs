using System.Globalization;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Tasks;
using Pavoro.Engine.Tweens;
using Pavoro.Engine.UI;

namespace Pavoro.Location;

/// <summary>
/// The one way the app reads the phone's position and heading. When first started it asks for the fine-location
/// permission, switches the compass on and starts the location service. Once the service runs it copies the latest
/// fix every frame, moves its own node after the AR camera and smooths the compass into <see cref="Heading"/>; until
/// then (and for good when the service does not start) it reports <see cref="simulatedHeading"/>.
/// </summary>
public sealed class GpsProvider : Component
{
    public const string FineLocationPermission = "android.permission.ACCESS_FINE_LOCATION";

    public const float DefaultLerpSpeed = 1f;
    public const int DefaultSmoothCount = 20;

    /// <summary>Real seconds the start waits after showing the permission prompt.</summary>
    public const float PermissionWaitSeconds = 10f;

    /// <summary>One-second waits the start allows the service for leaving its initialisation.</summary>
    public const int StartWaits = 20;

    /// <summary>Seconds the node takes to reach the camera's latest position.</summary>
    public const float FollowSeconds = 5f;

    /// <summary>Where the node follows to, relative to the camera.</summary>
    public static readonly Vector3 FollowOffset = new(0f, -1.5f, 0f);

    /// <summary>Set by the start once the location service is usable: the provider is live from then on.</summary>
    [RunTime]
    public bool locationServiceEnabled;

    /// <summary>The last fix copied from the platform; all zero before the first.</summary>
    [RunTime]
    public LocationSample locationInfo;

    /// <summary>Source of <see cref="Attitude"/>; the provider never acquires one itself.</summary>
    public IGyroscope? gyro;

    /// <summary>Fraction per second by which the heading closes on the smoothed compass.</summary>
    public float lerpSpeed = DefaultLerpSpeed;

    /// <summary>Shows the simulated heading; optional.</summary>
    public Label? uiText;

    /// <summary>The heading reported while the location service is not running.</summary>
    public float simulatedHeading;

    /// <summary>The AR camera's node.</summary>
    public Transform? cameraTransform;

    /// <summary>Readings the heading is smoothed over (and camera rolls averaged over); at least 1.</summary>
    public int smoothCount = DefaultSmoothCount;

    private float _heading;
    private float[] _compassReadings = [];
    private float[] _camAngles = [];
    private float[] _sortedReadings = [];
    private int _compassReadingIndex;

    // Seconds since 1970 need 64 bits: as 32-bit floats they move in 128 s steps.
    private double _lastCompassReading;
    private int _index;
    private double _lastGpsTimestamp;

    private ILocationService? _location;
    private ICompass? _compass;
    private IRuntimePermissions? _permissions;
    private int _shownHeading;
    private string? _shownText;
    private bool _warnedNoCamera;

    // One follow move, re-aimed at each fix, so that fixes allocate nothing.
    private MoveTween? _follow;

    /// <summary>A copy of the last fix; all zero before the first, or while the provider is not live.</summary>
    public LocationSample LocationInfo => locationInfo;

    /// <summary>
    /// The last fix of <paramref name="gps"/> when it is alive (all zero otherwise); true once it has had a fix, which
    /// a timestamp above 0 tells.
    /// </summary>
    public static bool TryGetFix(GpsProvider? gps, out LocationSample fix)
    {
        fix = gps is not null && IsAlive(gps) ? gps.locationInfo : default;
        return fix.timestamp > 0;
    }

    /// <summary>Degrees from true north, smoothed.</summary>
    public float Heading => _heading;

    /// <summary>The gyroscope's attitude when the provider holds one; the identity otherwise.</summary>
    public Quaternion Attitude => gyro?.Attitude ?? Quaternion.Identity;

    /// <summary>
    /// The median of a ring of compass headings, with readings on the far side of north taken below 0 when the ring
    /// spans more than 270°, back in [0, 360). <paramref name="scratch"/> holds the sorted copy and is at least as long.
    /// </summary>
    public static float MedianAcrossNorth(ReadOnlySpan<float> ring, Span<float> scratch)
    {
        if (ring.IsEmpty)
        {
            return 0f;
        }

        var max = float.MinValue;
        var min = float.MaxValue;
        foreach (var v in ring)
        {
            max = MathF.Max(max, v);
            min = MathF.Min(min, v);
        }

        var acrossNorth = max - min > 270f;
        var sorted = scratch[..ring.Length];
        for (var i = 0; i < ring.Length; i++)
        {
            sorted[i] = acrossNorth && ring[i] > 180f ? ring[i] - 360f : ring[i];
        }

        sorted.Sort();
        var m = sorted[ring.Length / 2];
        return m < 0f ? m + 360f : m;
    }

    /// <summary>The mean of camera roll angles in [0, 360), each taken in (-180, 180].</summary>
    public static float MeanRoll(ReadOnlySpan<float> ring)
    {
        if (ring.IsEmpty)
        {
            return 0f;
        }

        var sum = 0f;
        foreach (var a in ring)
        {
            sum += a > 180f ? a - 360f : a;
        }

        return sum / ring.Length;
    }

    /// <summary>Turns a heading toward a target along the shorter arc by a fraction of the angle between them.</summary>
    public static float EaseHeading(float heading, float target, float fraction)
    {
        var from = Rotations.Euler(0f, heading, 0f);
        var to = Rotations.Euler(0f, target, 0f);
        return Rotations.ToEuler(Quaternion.Slerp(from, to, Math.Clamp(fraction, 0f, 1f))).Y;
    }

    /// <summary>Creates the rings and finds the phone's services.</summary>
    protected override void Awake()
    {
        if (smoothCount < 1)
        {
            // A ring of no slots has no median and would divide the roll by zero.
            Log.LogWarning($"{nameof(GpsProvider)} setting {nameof(smoothCount)} is {smoothCount}; the heading is smoothed over at least 1 reading; using 1.", this);
            smoothCount = 1;
        }

        _compassReadings = new float[smoothCount];
        _camAngles = new float[smoothCount];
        _sortedReadings = new float[smoothCount];
        _compassReadingIndex = 0;
        _index = 0;
        _lastCompassReading = 0;
        var platform = Scene!.Platform;
        _location = platform.Get<ILocationService>();
        _compass = platform.Get<ICompass>();
        _permissions = platform.Get<IRuntimePermissions>();
    }

    /// <summary>Runs the start of the location service, once.</summary>
    protected override void Start() => StartTask(StartLocationService());

    /// <summary>Every frame: the live fix, follow move and smoothed heading, or the simulated heading.</summary>
    protected override void Update()
    {
        if (locationServiceEnabled && _location is { } location)
        {
            LiveUpdate(location);
        }
        else
        {
            SimulatedUpdate();
        }
    }

    private IEnumerator<Wait?> StartLocationService()
    {
        if (_permissions is { } permissions && !permissions.HasPermission(FineLocationPermission))
        {
            permissions.RequestPermissions([FineLocationPermission]);
            yield return Wait.RealSeconds(PermissionWaitSeconds);
        }

        if (_location is not { IsEnabledByUser: true } location)
        {
            Log.Log("Location Sevice is not available!", this);
            yield break;
        }

        Log.Log("Location Sevice available!", this);
        if (_compass is { } compass)
        {
            compass.Enabled = true;
            compass.CompensateSensors = true;
        }

        location.Start(0f, 0.01f);
        var waits = StartWaits;
        while (location.Status == LocationServiceStatus.Initializing && waits > 0)
        {
            yield return Wait.Seconds(1f);
            waits--;
        }

        // Judged by the status: a service that started during the last wait has not timed out.
        if (location.Status == LocationServiceStatus.Initializing)
        {
            Log.Log("Timed out", this);
            yield break;
        }

        if (location.Status == LocationServiceStatus.Failed)
        {
            Log.Log("Unable to determine device location", this);
            yield break;
        }

        locationServiceEnabled = true;
    }

    private void LiveUpdate(ILocationService location)
    {
        locationInfo = location.LastLocation;
        if (locationInfo.timestamp > _lastGpsTimestamp)
        {
            _lastGpsTimestamp = locationInfo.timestamp;
            Follow();
        }

        if (_compass is { } compass && compass.Timestamp > _lastCompassReading)
        {
            _lastCompassReading = compass.Timestamp;
            _compassReadings[_compassReadingIndex] = compass.TrueHeading;
            if (++_compassReadingIndex >= _compassReadings.Length)
            {
                _compassReadingIndex = 0;
            }
        }

        var median = MedianAcrossNorth(_compassReadings, _sortedReadings);
        _camAngles[_index] = cameraTransform?.EulerAngles.Z ?? 0f;
        if (++_index >= _camAngles.Length)
        {
            _index = 0;
        }

        var target = median + MeanRoll(_camAngles);
        if (target < 0f)
        {
            target += 360f;
        }

        _heading = EaseHeading(_heading, target, lerpSpeed * Scene!.Time.DeltaTime);
    }

    private void Follow()
    {
        if (cameraTransform is null)
        {
            if (!_warnedNoCamera)
            {
                _warnedNoCamera = true;
                Log.LogWarning($"{nameof(GpsProvider)} has no {nameof(cameraTransform)}; its node stays where it is.", this);
            }

            return;
        }

        var end = cameraTransform.Position + FollowOffset;
        _follow ??= new MoveTween(Transform, end, FollowSeconds);
        Scene!.Tweens.Restart(_follow, end);
    }

    private void SimulatedUpdate()
    {
        _heading = simulatedHeading;
        if (!Component.IsAlive(uiText))
        {
            return;
        }

        // Written only when it changes, so that a steady heading makes no new text every frame.
        var shown = (int)_heading;
        if (shown != _shownHeading || !ReferenceEquals(uiText!.Text, _shownText))
        {
            _shownHeading = shown;
            _shownText = shown.ToString(CultureInfo.InvariantCulture);
            uiText!.Text = _shownText;
        }
    }
}

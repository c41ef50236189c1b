using Pavoro.Anchors;
using Pavoro.Engine;

namespace Pavoro.Location;

/// <summary>
/// Stands a particle beacon at the GPS position of every place being resolved, as a child of
/// <see cref="gpsReference"/> (the node turned to true north by its <see cref="GpsOrientation"/>): local x is the
/// offset east and local z north, in metres from the user's fix. A beacon goes as soon
/// as its place is no longer being resolved.
/// </summary>
public sealed class BeaconSystem : Component
{
    /// <summary>Height of every beacon below the reference node's origin, metres.</summary>
    public const float BeaconDepth = 2f;

    /// <summary>One beacon: a node with a particle emitter and a <see cref="Beacon"/>; the built-in beacon when not set.</summary>
    public Node? beaconPrefab;

    /// <summary>Parent of every beacon; carries the <see cref="GpsOrientation"/> whose provider gives the user's position.</summary>
    public Node? gpsReference;

    public CloudAnchorCollection? anchorCollection;

    private readonly Dictionary<PavoroCloudAnchor, Node> _beacons = [];
    private GpsOrientation? _gpsOrientation;

    // Working lists kept between frames, so that a steady frame allocates nothing.
    private readonly List<PavoroCloudAnchor> _resolving = [];
    private readonly HashSet<PavoroCloudAnchor> _resolvingSet = [];
    private readonly List<PavoroCloudAnchor> _gone = [];

    // The decimal conversion is redone only when the fix or the place changed.
    private readonly Dictionary<PavoroCloudAnchor, Placement> _placements = [];

    /// <summary>The beacon nodes by place.</summary>
    public IReadOnlyDictionary<PavoroCloudAnchor, Node> Beacons => _beacons;

    /// <summary>
    /// Metres from one latitude (or any angle on a great circle) to another: the chord over their difference, in
    /// decimal arithmetic after rounding both to 7 significant digits. Degrees that are not finite give 0.
    /// </summary>
    internal static float DegreeToMeter(float from, float to) =>
        GeoMath.IsUsableDegrees(from) && GeoMath.IsUsableDegrees(to)
            ? GeoMath.ChordMeters(GeoMath.ToSevenDigits(to) - GeoMath.ToSevenDigits(from))
            : 0f;

    /// <summary>As <see cref="DegreeToMeter"/>, with the difference wrapped across the 180th meridian.</summary>
    internal static float LongitudeToMeter(float from, float to) =>
        GeoMath.IsUsableDegrees(from) && GeoMath.IsUsableDegrees(to)
            ? GeoMath.ChordMeters(GeoMath.WrapDegrees(GeoMath.ToSevenDigits(to) - GeoMath.ToSevenDigits(from)))
            : 0f;

    /// <summary>
    /// The local position of a place's beacon for a user at (<paramref name="latitude"/>, <paramref name="longitude"/>):
    /// metres east (the longitude's chord scaled by the cosine of the latitude), 2 m down, metres north.
    /// </summary>
    public static Vector3 Offset(float latitude, float longitude, Vector2 place) =>
        new(LongitudeToMeter(longitude, place.Y) * GeoMath.LongitudeScale(latitude, place.X), -BeaconDepth, DegreeToMeter(latitude, place.X));

    protected override void Awake()
    {
        if (gpsReference is null)
        {
            Log.LogError($"{nameof(BeaconSystem)} has no {nameof(gpsReference)}; no beacons are shown.", this);
        }
        else
        {
            _gpsOrientation = gpsReference.GetComponent<GpsOrientation>();
            if (_gpsOrientation is null)
            {
                Log.LogWarning($"{nameof(BeaconSystem)}: {gpsReference.Name} carries no {nameof(GpsOrientation)}; beacons are placed from position (0, 0).", this);
            }
        }

        if (beaconPrefab is null)
        {
            beaconPrefab = LocationTemplates.Beacon();
        }
        else if (beaconPrefab.GetComponent<Beacon>() is null)
        {
            Log.LogError($"{nameof(BeaconSystem)}: {beaconPrefab.Name} carries no {nameof(Beacon)}; the built-in beacon is used.", this);
            beaconPrefab = LocationTemplates.Beacon();
        }
    }

    /// <summary>Every frame: beacons of places no longer resolved go, new ones come, and all are placed.</summary>
    protected override void Update()
    {
        if (gpsReference is null || !gpsReference.Exists || anchorCollection is null)
        {
            return;
        }

        _resolving.Clear();
        _resolvingSet.Clear();
        foreach (var anchor in anchorCollection.GetAnchors())
        {
            if (anchor.State == PavoroAnchorState.Resolving && _resolvingSet.Add(anchor))
            {
                _resolving.Add(anchor);
            }
        }

        _gone.Clear();
        foreach (var anchor in _beacons.Keys)
        {
            if (!_resolvingSet.Contains(anchor))
            {
                _gone.Add(anchor);
            }
        }

        foreach (var anchor in _gone)
        {
            if (_beacons.Remove(anchor, out var node) && Node.IsAlive(node))
            {
                node.Destroy();
            }

            _placements.Remove(anchor);
        }

        foreach (var anchor in _resolving)
        {
            if (!_beacons.ContainsKey(anchor))
            {
                var node = Scene!.Instantiate(beaconPrefab!, gpsReference.Transform);
                node.Name = "Beacon " + anchor.cloudAnchorId;
                _beacons.Add(anchor, node);
                if (node.GetComponent<Beacon>() is { } beacon)
                {
                    beacon.anchor = anchor;
                }
            }
        }

        GpsProvider.TryGetFix(_gpsOrientation?.gps, out var fix);
        foreach (var (anchor, node) in _beacons)
        {
            if (!node.Exists)
            {
                continue;
            }

            if (!_placements.TryGetValue(anchor, out var placed) || !placed.IsFor(fix.latitude, fix.longitude, anchor.coordinates))
            {
                placed = new Placement(fix.latitude, fix.longitude, anchor.coordinates, Offset(fix.latitude, fix.longitude, anchor.coordinates));
                _placements[anchor] = placed;
            }

            node.Transform.LocalPosition = placed.Offset;
        }
    }

    /// <summary>A beacon offset and the positions it was worked out for.</summary>
    private readonly record struct Placement(float Latitude, float Longitude, Vector2 Place, Vector3 Offset)
    {
        public bool IsFor(float latitude, float longitude, Vector2 place) =>
            Latitude.Equals(latitude) && Longitude.Equals(longitude) && Place.Equals(place);
    }
}

using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.UI;

namespace Pavoro.Location;

/// <summary>
/// The compass bar: a strip whose texture scrolls with the heading (the whole texture width is 360°, the strip's
/// middle shows the heading), carrying one marker for every place being resolved at the place's bearing relative to
/// the heading. A marker goes when its place becomes tracked.
/// </summary>
public sealed class UICompass : Component
{
    /// <summary>The strip's height per unit of its width.</summary>
    public const float HeightPerWidth = 50f / 1080f;

    /// <summary>The strip; its texture window scrolls. Without a texture it gets <see cref="CompassArtwork.Strip"/>.</summary>
    public RawImage? compassImage;

    /// <summary>Source of the heading and the user's position.</summary>
    public GpsProvider? gps;

    public CloudAnchorCollection? anchorCollection;

    /// <summary>One marker: a node with a UI image; <see cref="LocationTemplates.CompassMarker"/> when not set.</summary>
    public Node? markerPrefab;

    private readonly List<PavoroCloudAnchor> _markers = [];
    private readonly Dictionary<PavoroCloudAnchor, Node> displayedMarkers = [];
    private float _compassUnit;
    private bool _builtInMarker;

    /// <summary>The marker nodes this bar made, by place; a place is a key exactly while its marker node exists.</summary>
    public IReadOnlyDictionary<PavoroCloudAnchor, Node> DisplayedMarkers => displayedMarkers;

    /// <summary>Strip width per degree, in the strip's units; set when first started.</summary>
    public float CompassUnit => _compassUnit;

    /// <summary>
    /// The bearing of <paramref name="place"/> (latitude, longitude) from (<paramref name="latitude"/>,
    /// <paramref name="longitude"/>) in degrees from the latitude axis toward positive longitude, in [-180, 180]. The
    /// longitude difference is wrapped across the 180th meridian and scaled by the cosine of the latitude, so that the
    /// pin agrees with the beacon; places within 0.00001° lie at 0.
    /// </summary>
    public static float Bearing(float latitude, float longitude, Vector2 place)
    {
        var v = new Vector2(place.X - latitude, GeoMath.LongitudeScale(latitude, place.X) * GeoMath.WrapDegrees(place.Y - longitude));
        var length = v.Length();
        v = length > 0.00001f ? v / length : Vector2.Zero;
        length = v.Length();
        if (length < 1e-15f)
        {
            return 0f;
        }

        var beta = MathF.Acos(Math.Clamp(v.X / length, -1f, 1f)) * 57.29578f;
        return v.Y < 0f ? -beta : beta;
    }

    /// <summary>A bearing relative to a heading, in [-180, 180].</summary>
    public static float RelativeBearing(float bearing, float heading)
    {
        var d = (bearing < 0f ? bearing + 360f : bearing) - heading;
        if (d > 180f)
        {
            d -= 360f;
        }

        if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }

    /// <summary>Makes the marker of <paramref name="marker"/> on the strip and keeps its image in the place's <c>image</c>.</summary>
    public void AddMarker(PavoroCloudAnchor marker)
    {
        ArgumentNullException.ThrowIfNull(marker);
        if (!Component.IsAlive(compassImage) || Scene is null || markerPrefab is null)
        {
            return;
        }

        if (displayedMarkers.Remove(marker, out var older) && Node.IsAlive(older))
        {
            older.Destroy();
        }

        var node = Scene.Instantiate(markerPrefab, compassImage!.Transform);
        node.Name = "Marker " + marker.cloudAnchorId;
        marker.image = node.GetComponent<CompassMarker>()?.image ?? node.GetComponentInChildren<Image>(includeInactive: true);
        displayedMarkers[marker] = node;
    }

    protected override void Awake()
    {
        if (compassImage is null)
        {
            Log.LogError($"{nameof(UICompass)} has no {nameof(compassImage)}; the compass bar stays empty.", this);
        }
        else
        {
            compassImage.Texture ??= CompassArtwork.Strip();
        }

        if (markerPrefab is null)
        {
            _builtInMarker = true;
        }
        else if (markerPrefab.GetComponentInChildren<Image>(includeInactive: true) is null)
        {
            // Without an image a place would never have a marker and get a new one every frame.
            Log.LogError($"{nameof(UICompass)}: {markerPrefab.Name} carries no {nameof(Image)}; the built-in marker is used.", this);
            _builtInMarker = true;
        }

        if (_builtInMarker)
        {
            markerPrefab = LocationTemplates.CompassMarker();
        }
    }

    /// <summary>Measures the strip: 360° over its width, and a height of 50/1080 of it.</summary>
    protected override void Start()
    {
        if (!Component.IsAlive(compassImage))
        {
            return;
        }

        var rect = compassImage!.RectTransform;
        var width = rect.Rect.Width;
        _compassUnit = width / 360f;
        var height = width * HeightPerWidth;
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        if (_builtInMarker)
        {
            // The built-in pin stands as tall as the strip.
            markerPrefab = LocationTemplates.CompassMarker(LocationTemplates.MarkerSize * (height / LocationTemplates.MarkerSize.Y));
        }
    }

    /// <summary>Every frame: scrolls the strip, places a marker for every place being resolved, removes those of tracked places.</summary>
    protected override void Update()
    {
        if (!Component.IsAlive(compassImage))
        {
            return;
        }

        var heading = Component.IsAlive(gps) ? gps!.Heading : 0f;
        if (float.IsFinite(heading))
        {
            compassImage!.UVRect = new Rect(heading / 360f, 0f, 1f, 1f);
        }

        if (anchorCollection is null)
        {
            return;
        }

        var all = anchorCollection.GetAnchors();
        _markers.Clear();
        foreach (var anchor in all)
        {
            if (anchor.State == PavoroAnchorState.Resolving)
            {
                _markers.Add(anchor);
            }
        }

        foreach (var anchor in _markers)
        {
            if (!Component.IsAlive(anchor.image))
            {
                AddMarker(anchor);
            }

            var x = GetMarkerHeading(anchor).X * _compassUnit;
            if (Component.IsAlive(anchor.image) && float.IsFinite(x))
            {
                anchor.image!.RectTransform.AnchoredPosition = new Vector2(x, 0f);
            }
        }

        foreach (var anchor in all)
        {
            // A retired place is no longer looked for: its marker goes as a found place's does.
            if ((anchor.State == PavoroAnchorState.Tracked || anchor.retired) && displayedMarkers.Remove(anchor, out var node))
            {
                if (Node.IsAlive(node))
                {
                    node.Destroy();
                }

                anchor.image = null;
            }
        }
    }

    /// <summary>The place's bearing relative to the heading as x, in degrees; 0 as y.</summary>
    private Vector2 GetMarkerHeading(PavoroCloudAnchor marker)
    {
        GpsProvider.TryGetFix(gps, out var here);
        var heading = Component.IsAlive(gps) ? gps!.Heading : 0f;
        return new Vector2(RelativeBearing(Bearing(here.latitude, here.longitude, marker.coordinates), heading), 0f);
    }
}

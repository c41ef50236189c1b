using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;
using Pavoro.Engine.UI;
using Pavoro.Location;
using Pavoro.TestSupport;
using Pavoro.Tests.Location.Fakes;
using WireLocation = Pavoro.Contracts.Location;

namespace Pavoro.Tests.Location;

/// <summary>
/// A test scene with a fake location service and compass, an AR camera node, a provider on "GPS" following the camera
/// and the reference node "North" under it; the compass bar and the beacons are added on demand.
/// </summary>
internal sealed class LocationRig
{
    public LocationRig(Action<GpsProvider>? configure = null, bool live = true, float frameTime = 1f / 60f, IRuntimePermissions? permissions = null)
    {
        Log = new Logger(Logs);
        Runner = TestScene.Runner(Log, frameTime);
        Scene.Platform.Register<ILocationService>(Location);
        Scene.Platform.Register<ICompass>(Compass);
        if (permissions is not null)
        {
            Scene.Platform.Register(permissions);
        }

        Location.StatusOnStart = live ? LocationServiceStatus.Running : LocationServiceStatus.Failed;
        Places = new CloudAnchorCollection(Log);
        Camera = Scene.CreateNode("AR Camera");
        var gps = Scene.CreateNode("GPS");
        Provider = gps.AddComponent<GpsProvider>(p =>
        {
            p.cameraTransform = Camera.Transform;
            configure?.Invoke(p);
        });
        Reference = Scene.CreateNode("North", gps);
        Orientation = Reference.AddComponent<GpsOrientation>(o =>
        {
            o.cameraTransform = Camera.Transform;
            o.gps = Provider;
        });
    }

    public CapturingLogHandler Logs { get; } = new();

    public Logger Log { get; }

    public SceneRunner Runner { get; }

    public Scene Scene => Runner.Scene;

    public FakeLocationService Location { get; } = new();

    public FakeCompass Compass { get; } = new();

    public CloudAnchorCollection Places { get; }

    public Node Camera { get; }

    public GpsProvider Provider { get; }

    public Node Reference { get; }

    public GpsOrientation Orientation { get; }

    public UICompass? Bar { get; private set; }

    public RawImage? Strip { get; private set; }

    public BeaconSystem? Beacons { get; private set; }

    /// <summary>Steps until the provider is live; the fake service runs at once, so one frame is enough.</summary>
    public void GoLive()
    {
        Assert.True(Runner.StepUntil(() => Provider.locationServiceEnabled, 5), "the provider did not go live");
    }

    /// <summary>A strip <paramref name="width"/> units wide across the top of a canvas of the phone's size.</summary>
    public UICompass AddCompassBar(float width = 1080f, int screenWidth = 1080, int screenHeight = 2340)
    {
        Scene.Input.ScreenWidth = screenWidth;
        Scene.Input.ScreenHeight = screenHeight;
        var canvas = Scene.CreateNode("Canvas").AddComponent<Canvas>().Node;
        var node = Scene.CreateNode("Compass strip", canvas);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(width, 10f);
        Strip = node.AddComponent<RawImage>();
        Bar = node.AddComponent<UICompass>(c =>
        {
            c.compassImage = Strip;
            c.gps = Provider;
            c.anchorCollection = Places;
        });
        return Bar;
    }

    public BeaconSystem AddBeacons()
    {
        Beacons = Scene.CreateNode("Beacons").AddComponent<BeaconSystem>(b =>
        {
            b.gpsReference = Reference;
            b.anchorCollection = Places;
        });
        return Beacons;
    }

    public PavoroCloudAnchor AddPlace(string id, float latitude, float longitude, PavoroAnchorState state = PavoroAnchorState.Resolving, float accuracy = 10f)
    {
        var place = new PavoroCloudAnchor(
            new Anchor { cloudanchor = id, _id = "db-" + id, location = new WireLocation { coordinates = [latitude, longitude] }, horizontalaccuracy = accuracy, date = "2026-01-01T00:00:00.000Z" },
            Log);
        Places.AddAnchor(place);
        if (state != PavoroAnchorState.Cached)
        {
            place.State = state;
        }

        return place;
    }

    /// <summary>The anchored x of a place's marker on the strip.</summary>
    public float MarkerX(PavoroCloudAnchor place)
    {
        Assert.True(Component.IsAlive(place.image), $"{place.cloudAnchorId} has no marker");
        return place.image!.RectTransform.AnchoredPosition.X;
    }
}

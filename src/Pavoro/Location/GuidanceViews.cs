using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.UI;

namespace Pavoro.Location;

/// <summary>
/// The guidance views wired together: the provider on a node that follows the camera, the reference node turned to
/// north under it with the beacons, and the compass bar across the top of a canvas.
/// </summary>
public sealed record GuidanceViews(GpsProvider Gps, GpsOrientation North, BeaconSystem Beacons, UICompass Bar)
{
    /// <summary>Builds the views in <paramref name="scene"/> for the AR camera <paramref name="camera"/> and the places of <paramref name="places"/>.</summary>
    public static GuidanceViews Build(Scene scene, Transform camera, CloudAnchorCollection places, Node canvas, Node? beaconPrefab = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(places);
        ArgumentNullException.ThrowIfNull(canvas);
        var gpsNode = scene.CreateNode("GPS");
        var gps = gpsNode.AddComponent<GpsProvider>(p => p.cameraTransform = camera);
        var north = scene.CreateNode("North", gpsNode).AddComponent<GpsOrientation>(o =>
        {
            o.cameraTransform = camera;
            o.gps = gps;
        });
        var beacons = scene.CreateNode("Beacons").AddComponent<BeaconSystem>(b =>
        {
            b.gpsReference = north.Node;
            b.anchorCollection = places;
            b.beaconPrefab = beaconPrefab;
        });

        var strip = scene.CreateNode("Compass", canvas);
        var rect = strip.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = Vector2.Zero;
        var image = strip.AddComponent<RawImage>();
        var bar = strip.AddComponent<UICompass>(c =>
        {
            c.compassImage = image;
            c.gps = gps;
            c.anchorCollection = places;
        });
        return new GuidanceViews(gps, north, beacons, bar);
    }
}

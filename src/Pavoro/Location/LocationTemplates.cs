using Pavoro.Engine;
using Pavoro.Engine.Rendering;
using Pavoro.Engine.UI;

namespace Pavoro.Location;

/// <summary>The built-in templates of the guidance views: a compass-bar marker and a particle beacon.</summary>
public static class LocationTemplates
{
    /// <summary>Size of the built-in marker in the strip's units, for a strip 1080 units wide.</summary>
    public static readonly Vector2 MarkerSize = new(24f, 50f);

    public static readonly Color FarColor = new(1f, 0.55f, 0.12f, 0.9f);

    public static readonly Color NearColor = new(0.35f, 0.9f, 1f, 0.9f);

    /// <summary>A marker: a pin image centred on its anchor point in the middle of the strip, with its <see cref="CompassMarker"/>.</summary>
    public static Node CompassMarker(Vector2? size = null)
    {
        var node = new Node("Compass marker");
        var rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size ?? MarkerSize;
        var image = node.AddComponent<Image>();
        image.Sprite = new Sprite("Compass marker", CompassArtwork.Marker());
        image.RaycastTarget = false;
        node.AddComponent<CompassMarker>().image = image;
        return node;
    }

    /// <summary>
    /// A beacon: its own emitter sends a tall glowing column up from the place (the far view); the child "Near view"
    /// sparkles up from a disc, lifted to the reference height, whose radius the beacon sets to the place's accuracy.
    /// </summary>
    public static Node Beacon()
    {
        var node = new Node("Beacon");
        var far = node.AddComponent<ParticleEmitter>();
        far.Shape = EmissionShape.Circle;
        far.ShapeRadius = 0.6f;
        far.StartSpeed = 6f;
        far.Lifetime = 4f;
        far.EmissionRate = 24f;
        far.StartSize = 1.6f;
        far.StartColor = FarColor;
        far.MaxParticles = 200;
        far.Seed = 12;

        var nearNode = new Node("Near view");
        nearNode.Transform.SetParent(node.Transform, worldPositionStays: false);
        nearNode.Transform.LocalPosition = new Vector3(0f, BeaconSystem.BeaconDepth, 0f);
        var near = nearNode.AddComponent<ParticleEmitter>();
        near.Shape = EmissionShape.Circle;
        near.StartSpeed = 0.8f;
        near.Lifetime = 2.5f;
        near.EmissionRate = 60f;
        near.StartSize = 0.35f;
        near.StartColor = NearColor;
        near.MaxParticles = 300;
        near.PlayOnAwake = false;
        near.Seed = 13;

        node.AddComponent<Beacon>().nearGraphics = near;
        return node;
    }
}

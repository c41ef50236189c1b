using Pavoro.Engine;
using Pavoro.Engine.Platform;

namespace Pavoro.Anchors;

/// <summary>One bar of the quality ring: where it stands and what the camera saw from its side.</summary>
public sealed class MapQualityBar
{
    internal MapQualityBar(float heading, Vector3 localPosition)
    {
        Heading = heading;
        LocalPosition = localPosition;
    }

    /// <summary>The side this bar stands for, degrees from the world's +z toward +x.</summary>
    public float Heading { get; }

    /// <summary>Where the bar stands relative to the indicator's node.</summary>
    public Vector3 LocalPosition { get; internal set; }

    public bool Visited { get; internal set; }

    public FeatureMapQuality Quality { get; internal set; }

    public float Weight => !Visited ? 0f : Quality switch
    {
        FeatureMapQuality.Good => 1.0f,
        FeatureMapQuality.Sufficient => 0.5f,
        _ => 0.1f,
    };

    public Color Color => !Visited ? new Color(0.7f, 0.7f, 0.7f, 0.5f) : Quality switch
    {
        FeatureMapQuality.Good => new Color(0.2f, 0.8f, 0.3f, 1f),
        FeatureMapQuality.Sufficient => new Color(1f, 0.8f, 0.1f, 1f),
        _ => new Color(0.9f, 0.2f, 0.2f, 1f),
    };
}

using Pavoro.Anchors;
using Pavoro.Engine;
using Pavoro.Engine.Rendering;

namespace Pavoro.Location;

/// <summary>
/// One place's beacon: its node's own particle emitter is the far view; <see cref="nearGraphics"/>, spread over the
/// place's accuracy circle, is the near view, shown while the user stands inside that circle. A metre either side of
/// the circle changes nothing, so that GPS jitter at the edge does not flicker between the two.
/// </summary>
public sealed class Beacon : Component
{
    /// <summary>Metres either side of the accuracy circle within which the view stays as it is.</summary>
    public const float Hysteresis = 1f;

    /// <summary>The near view; its emission radius becomes the place's accuracy.</summary>
    public ParticleEmitter? nearGraphics;

    /// <summary>The place it stands for; set by <see cref="BeaconSystem"/> right after making the beacon.</summary>
    public PavoroCloudAnchor? anchor;

    private ParticleEmitter? _particleSystem;

    /// <summary>The far view: the emitter on the beacon's own node.</summary>
    public ParticleEmitter? FarGraphics => _particleSystem;

    /// <summary>Metres from the reference origin to the beacon, height ignored.</summary>
    public float Distance
    {
        get
        {
            var p = Transform.LocalPosition;
            return MathF.Sqrt((p.X * p.X) + (p.Z * p.Z));
        }
    }

    protected override void Awake() => _particleSystem = Node.GetComponent<ParticleEmitter>();

    /// <summary>Once the place is known: the near view spreads over its accuracy circle.</summary>
    protected override void Start()
    {
        if (anchor is null || !Component.IsAlive(nearGraphics))
        {
            return;
        }

        var radius = anchor.horizontalAccuracy;
        nearGraphics!.ShapeRadius = float.IsFinite(radius) && radius > 0f ? radius : 0f;
    }

    /// <summary>Every frame: the near view inside the accuracy circle, the far view outside it.</summary>
    protected override void Update()
    {
        if (anchor is null)
        {
            return;
        }

        var d = Distance;
        var a = anchor.horizontalAccuracy;
        var near = Component.IsAlive(nearGraphics) ? nearGraphics : null;
        var far = Component.IsAlive(_particleSystem) ? _particleSystem : null;
        if (d < a - Hysteresis)
        {
            // Particles already out live on; emitters below the node are left alone.
            if (far is { IsPlaying: true })
            {
                far.Stop();
            }

            near?.Play();
        }
        else if (d > a + Hysteresis)
        {
            near?.Stop();
            if (far is { IsStopped: true })
            {
                far.Play();
            }
        }
    }
}

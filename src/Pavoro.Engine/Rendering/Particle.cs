namespace Pavoro.Engine.Rendering;

/// <summary>One live particle, drawn by the host as a camera-facing square of <see cref="Size"/> metres.</summary>
public struct Particle
{
    /// <summary>In the emitter's node space or in world space, as the emitter's <see cref="ParticleEmitter.SimulationSpace"/> says.</summary>
    public Vector3 Position;

    public Vector3 Velocity;

    public float Size;

    public Color Color;

    /// <summary>Seconds since the particle was emitted.</summary>
    public float Age;

    public float Lifetime;

    /// <summary>Counts the emitter's particles from its first: a host that draws only some far away keeps the same ones from frame to frame.</summary>
    public uint Serial;

    /// <summary>From 0 when emitted to 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

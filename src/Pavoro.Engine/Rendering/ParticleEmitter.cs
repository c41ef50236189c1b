namespace Pavoro.Engine.Rendering;

/// <summary>
/// Emits and moves particles on the CPU with the scene's frame time; the host draws them as billboards. While
/// playing it emits <see cref="EmissionRate"/> particles a second; <see cref="Stop"/> ends the emission and lets
/// the live particles run out. The same seed and frame times give the same particles.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private List<Particle> _live = [];
    private Random? _random;
    private float _pending;
    private uint _emitted;
    [Authored]
    private float _emissionRate = 10f;
    [Authored]
    private float _lifetime = 2f;
    [Authored]
    private float _startSpeed = 1f;
    [Authored]
    private float _startSize = 0.1f;
    [Authored]
    private float _shapeRadius = 0.5f;
    [Authored]
    private int _maxParticles = 1000;

    /// <summary>Particles a second while playing.</summary>
    public float EmissionRate
    {
        get => _emissionRate;
        set
        {
            Guard.NonNegative(value, nameof(value));
            _emissionRate = value;
        }
    }

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime
    {
        get => _lifetime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A lifetime is finite and above 0.");
            }

            _lifetime = value;
        }
    }

    /// <summary>Metres a second at emission, along the shape's direction.</summary>
    public float StartSpeed
    {
        get => _startSpeed;
        set
        {
            Guard.Finite(value, nameof(value));
            _startSpeed = value;
        }
    }

    public float StartSize
    {
        get => _startSize;
        set
        {
            Guard.NonNegative(value, nameof(value));
            _startSize = value;
        }
    }

    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, a particle's alpha falls linearly to 0 over its life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Downward acceleration in metres per second squared.</summary>
    public float Gravity { get; set; }

    public EmissionShape Shape { get; set; } = EmissionShape.Sphere;

    /// <summary>Radius of the emission shape in metres.</summary>
    public float ShapeRadius
    {
        get => _shapeRadius;
        set
        {
            Guard.NonNegative(value, nameof(value));
            _shapeRadius = value;
        }
    }

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    /// <summary>Live particles beyond this are not emitted.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxParticles = value;
        }
    }

    /// <summary>Starts playing when the node first becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Seed of the emitter's random numbers; copies of a template get the same seed and so the same pattern.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>The material the host draws the particles with; null draws plain tinted squares.</summary>
    public Material? Material { get; set; }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>: the emitter is emitting.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True when it neither emits nor has live particles left.</summary>
    public bool IsStopped => !IsPlaying && _live.Count == 0;

    public int ParticleCount => _live.Count;

    public IReadOnlyList<Particle> Particles => _live;

    public void Play()
    {
        _random ??= new Random(Seed);
        IsPlaying = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them at once.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        _pending = 0f;
        if (clear)
        {
            _live.Clear();
        }
    }

    public void Clear() => _live.Clear();

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _random ??= new Random(Seed);
        for (var i = 0; i < count && _live.Count < _maxParticles; i++)
        {
            _live.Add(NewParticle());
        }
    }

    /// <summary>The world position of a live particle.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = _live[index].Position;
        return SimulationSpace == SimulationSpace.Local ? Transform.TransformPoint(p) : p;
    }

    /// <summary>Advances the particles by <paramref name="seconds"/>: ages and moves them, removes the dead, emits new ones.</summary>
    public void Simulate(float seconds)
    {
        Guard.NonNegative(seconds, nameof(seconds));
        var gravity = new Vector3(0f, -Gravity, 0f);
        if (SimulationSpace == SimulationSpace.Local)
        {
            // Gravity pulls down in the world, whichever way the node is turned.
            gravity = Vector3.Transform(gravity, Quaternion.Conjugate(Transform.Rotation));
        }

        var kept = 0;
        for (var i = 0; i < _live.Count; i++)
        {
            var p = _live[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity += gravity * seconds;
            p.Position += p.Velocity * seconds;
            if (FadeOut)
            {
                p.Color = p.Color with { A = StartColor.A * (1f - p.NormalizedAge) };
            }

            _live[kept++] = p;
        }

        _live.RemoveRange(kept, _live.Count - kept);

        if (!IsPlaying)
        {
            return;
        }

        _pending += _emissionRate * seconds;
        var due = (int)_pending;
        _pending -= due;
        Emit(due);
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Update() => Simulate(Scene!.Time.DeltaTime);

    private Particle NewParticle()
    {
        var random = _random!;
        Vector3 offset, direction;
        if (Shape == EmissionShape.Circle)
        {
            var angle = random.NextSingle() * MathF.Tau;
            var r = _shapeRadius * MathF.Sqrt(random.NextSingle());
            offset = new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
            direction = Vector3.UnitY;
        }
        else
        {
            direction = RandomUnitVector(random);
            offset = direction * (_shapeRadius * MathF.Cbrt(random.NextSingle()));
        }

        var particle = new Particle
        {
            Position = offset,
            Velocity = direction * _startSpeed,
            Size = _startSize,
            Color = StartColor,
            Lifetime = _lifetime,
            Serial = _emitted++,
        };
        if (SimulationSpace == SimulationSpace.World)
        {
            particle.Position = Transform.TransformPoint(offset);
            particle.Velocity = Transform.TransformDirection(particle.Velocity);
        }

        return particle;
    }

    private static Vector3 RandomUnitVector(Random random)
    {
        // Uniform on the sphere: a uniform height and a uniform angle around it.
        var y = (random.NextSingle() * 2f) - 1f;
        var angle = random.NextSingle() * MathF.Tau;
        var r = MathF.Sqrt(1f - (y * y));
        return new Vector3(MathF.Cos(angle) * r, y, MathF.Sin(angle) * r);
    }
}

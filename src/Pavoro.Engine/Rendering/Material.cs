namespace Pavoro.Engine.Rendering;

/// <summary>
/// A shader with its parameters by name: colours, floats, ints and a main texture. A new material has the colour
/// "_Color" set to white. Reading a parameter that was never set gives its type's default (0, or transparent black).
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private static readonly IReadOnlyDictionary<string, float> NoFloats = new Dictionary<string, float>();
    private static readonly IReadOnlyDictionary<string, int> NoInts = new Dictionary<string, int>();

    // Made in each constructor rather than by an initialiser, which a copy would make only to replace it.
    private readonly Dictionary<string, Color> _colors;

    // Most materials set only colours: the other tables exist once a value is set, so that a copy (one per
    // recreated object) need not make them.
    private Dictionary<string, float>? _floats;
    private Dictionary<string, int>? _ints;
    private Shader _shader;
    private Texture2D? _mainTexture;
    private int _renderQueue = OpaqueQueue;

    public Material(Shader shader, string name = "")
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? string.Empty;
        _colors = new Dictionary<string, Color>(StringComparer.Ordinal) { [ColorProperty] = Color.White };
    }

    /// <summary>A copy with the same shader and parameters; later changes to either do not reach the other.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
        _floats = source._floats is { Count: > 0 } floats ? new Dictionary<string, float>(floats, StringComparer.Ordinal) : null;
        _ints = source._ints is { Count: > 0 } ints ? new Dictionary<string, int>(ints, StringComparer.Ordinal) : null;
        _mainTexture = source._mainTexture;
        _renderQueue = source._renderQueue;
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            Version++;
        }
    }

    /// <summary>The "_Color" parameter.</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture
    {
        get => _mainTexture;
        set
        {
            _mainTexture = value;
            Version++;
        }
    }

    /// <summary>Drawing order: lower queues first; from 2500 on the material is drawn blended, after the opaque ones.</summary>
    public int RenderQueue
    {
        get => _renderQueue;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _renderQueue = value;
            Version++;
        }
    }

    public bool IsTransparent => _renderQueue >= 2500;

    /// <summary>Bumped on every change, so that hosts know when to refresh what they derived from it.</summary>
    public int Version { get; private set; }

    public bool HasColor(string name) => _colors.ContainsKey(name);

    public bool HasFloat(string name) => _floats?.ContainsKey(name) ?? NoFloats.ContainsKey(name);

    public bool HasInt(string name) => _ints?.ContainsKey(name) ?? NoInts.ContainsKey(name);

    public Color GetColor(string name) => _colors.GetValueOrDefault(CheckName(name));

    public float GetFloat(string name) => (_floats ?? NoFloats).GetValueOrDefault(CheckName(name));

    public int GetInt(string name) => (_ints ?? NoInts).GetValueOrDefault(CheckName(name));

    public void SetColor(string name, Color value)
    {
        if (!float.IsFinite(value.R) || !float.IsFinite(value.G) || !float.IsFinite(value.B) || !float.IsFinite(value.A))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Colour channels must be finite.");
        }

        _colors[CheckName(name)] = value;
        Version++;
    }

    public void SetFloat(string name, float value)
    {
        Guard.Finite(value, nameof(value));
        (_floats ??= new Dictionary<string, float>(StringComparer.Ordinal))[CheckName(name)] = value;
        Version++;
    }

    public void SetInt(string name, int value)
    {
        (_ints ??= new Dictionary<string, int>(StringComparer.Ordinal))[CheckName(name)] = value;
        Version++;
    }

    /// <summary>The names of the parameters set, by kind; hosts pass them to the shader.</summary>
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, float> Floats => _floats ?? NoFloats;

    public IReadOnlyDictionary<string, int> Ints => _ints ?? NoInts;

    public override string ToString() => $"{Name} ({_shader.Name})";

    private static string CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}

namespace Pavoro.Engine.Rendering;

/// <summary>A shader named by a material; the host maps the name to its own program. Equal names are the same shader.</summary>
public sealed record Shader
{
    public const string StandardName = "Standard";
    public const string UnlitName = "Unlit";
    public const string ParticleName = "Particle";

    public Shader(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public static Shader Standard { get; } = new(StandardName);

    public static Shader Unlit { get; } = new(UnlitName);

    public static Shader Particle { get; } = new(ParticleName);

    public string Name { get; }

    /// <summary>True for the shaders every host draws itself; other names are programs of the app's own.</summary>
    public bool IsBuiltIn => Name is StandardName or UnlitName or ParticleName;

    public override string ToString() => Name;
}

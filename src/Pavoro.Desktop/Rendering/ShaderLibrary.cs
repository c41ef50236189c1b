using Pavoro.Engine;
using Raylib_cs;
using EngineMaterial = Pavoro.Engine.Rendering.Material;

namespace Pavoro.Desktop.Rendering;

/// <summary>
/// GLSL programs for materials that name a shader of their own: "NAME.fs" (and, for meshes, optionally "NAME.vs")
/// under the app's assets/shaders folder. Every colour, float and int of the material reaches the uniform of the same
/// name ("_Color" of a mesh also as colDiffuse). A missing or broken shader is reported once and the caller falls
/// back: meshes to the lit shader, UI graphics to their plain look.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    /// <summary>
    /// The vertex stage of UI programs: raylib's 2D attributes, so the fragment stage gets the rectangle's texture
    /// coordinates in fragTexCoord and the graphic's draw colour in fragColor.
    /// </summary>
    public const string UiVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DefaultVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matModel) * vertexNormal;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly Dictionary<string, Program?> _programs = new(StringComparer.Ordinal);
    private readonly string _folder;
    private readonly Logger _log;
    private readonly bool _forUi;

    /// <summary>Programs for meshes, with the mesh vertex stage unless a shader brings its own.</summary>
    public ShaderLibrary(string folder, Logger log)
        : this(folder, log, forUi: false)
    {
    }

    private ShaderLibrary(string folder, Logger log, bool forUi)
    {
        _folder = folder;
        _log = log;
        _forUi = forUi;
    }

    /// <summary>The shader folder beside the app.</summary>
    public static string AppFolder => Path.Combine(AppContext.BaseDirectory, "assets", "shaders");

    /// <summary>Programs for UI graphics, all with the <see cref="UiVertex"/> stage.</summary>
    public static ShaderLibrary ForUi(string folder, Logger log) => new(folder, log, forUi: true);

    /// <summary>The program for a shader name, or null when the name has none (the caller then falls back).</summary>
    public Program? Get(string name)
    {
        if (_programs.TryGetValue(name, out var program))
        {
            return program;
        }

        program = Load(name);
        _programs[name] = program;
        return program;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
        {
            p?.Dispose();
        }

        _programs.Clear();
    }

    private Program? Load(string name)
    {
        var fallback = _forUi ? "the UI graphic is drawn plain" : "drawn with the lit shader";

        // A shader name is a relative path of plain parts; anything else never reaches the file system.
        var parts = name.Split('/');
        if (parts.Any(p => p.Length == 0 || p == "." || p == ".." || p.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0))
        {
            _log.LogWarning($"Shader \"{name}\" is not a usable name; {fallback}.");
            return null;
        }

        var stem = Path.Combine([_folder, .. parts]);
        var fragmentFile = stem + ".fs";
        if (!File.Exists(fragmentFile))
        {
            _log.LogWarning($"No shader file {fragmentFile} for \"{name}\"; {fallback}.");
            return null;
        }

        var vertexFile = stem + ".vs";
        string vertex, fragment;
        try
        {
            vertex = _forUi ? UiVertex : File.Exists(vertexFile) ? File.ReadAllText(vertexFile) : DefaultVertex;
            fragment = File.ReadAllText(fragmentFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning($"Shader \"{name}\" could not be read ({e.Message}); {fallback}.");
            return null;
        }

        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            _log.LogWarning($"Shader \"{name}\" did not compile; {fallback}.");
            return null;
        }

        return new Program(shader);
    }

    /// <summary>One loaded program with its material and uniform locations by name.</summary>
    internal sealed class Program : IDisposable
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
        private Material _material;

        public Program(Shader shader)
        {
            Shader = shader;
            unsafe
            {
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
            }

            _material = Raylib.LoadMaterialDefault();
            _material.Shader = shader;
        }

        public Shader Shader { get; }

        public Material Material => _material;

        /// <summary>Hands the material's parameters to the program's uniforms, and its colour to the mesh material.</summary>
        public void Apply(EngineMaterial material, Raylib_cs.Color color)
        {
            unsafe
            {
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            }

            SetUniforms(material);
        }

        /// <summary>Every colour, float and int of the material to the uniform of the same name.</summary>
        public void SetUniforms(EngineMaterial material)
        {
            foreach (var (key, value) in material.Floats)
            {
                Raylib.SetShaderValue(Shader, Location(key), value, ShaderUniformDataType.Float);
            }

            foreach (var (key, value) in material.Ints)
            {
                Raylib.SetShaderValue(Shader, Location(key), value, ShaderUniformDataType.Int);
            }

            foreach (var (key, value) in material.Colors)
            {
                Raylib.SetShaderValue(Shader, Location(key), new Vector4(value.R, value.G, value.B, value.A), ShaderUniformDataType.Vec4);
            }
        }

        public void Dispose()
        {
            Raylib.UnloadShader(Shader);
            unsafe
            {
                Raylib.MemFree(_material.Maps);
            }
        }

        private int Location(string name)
        {
            if (!_locations.TryGetValue(name, out var location))
            {
                location = Raylib.GetShaderLocation(Shader, name);
                _locations[name] = location;
            }

            return location;
        }
    }
}

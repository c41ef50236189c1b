using Raylib_cs;

namespace Pavoro.Desktop.Rendering;

/// <summary>
/// The world's shading: sun and sky light, an optional surface pattern (a mipmapped texture of
/// <see cref="SurfacePatterns"/>) so that materials read apart, and distance haze. One variant draws single meshes,
/// the other instanced batches of plain colours.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #else
            mat4 model = matModel;
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
            fragNormal = mat3(model) * vertexNormal;
            fragTexCoord = vertexTexCoord;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform vec4 colDiffuse;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform int unlit;
        uniform vec3 sunDirection;
        uniform vec3 viewPosition;
        uniform vec3 hazeColor;
        uniform float hazeDensity;
        uniform int pattern;
        uniform float patternScale;
        uniform vec2 patternTile;
        uniform float patternRange;
        out vec4 finalColor;

        float surface(vec3 p, vec3 n)
        {
            if (pattern == 0) {
                return 1.0;
            }

            // World-space patterns, projected on the plane that faces the normal most.
            vec3 a = abs(n);
            vec2 uv = a.y > 0.7 ? p.xz : (a.x > a.z ? p.zy : p.xy);
            return texture(texture1, uv * patternScale / patternTile).r * patternRange;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float sun = max(dot(n, -sunDirection), 0.0);
            float sky = 0.5 + 0.5 * n.y;
        #ifdef PLAIN
            vec4 texel = vec4(1.0);
            vec3 base = colDiffuse.rgb;
        #else
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 base = colDiffuse.rgb * texel.rgb * surface(fragPosition, n);
        #endif
            vec3 color = unlit == 1 ? base : base * (0.28 + 0.3 * sky + 0.62 * sun);
            float d = length(viewPosition - fragPosition);
            float haze = 1.0 - exp(-d * hazeDensity);
            finalColor = vec4(mix(color, hazeColor, clamp(haze, 0.0, 0.85)), colDiffuse.a * texel.a);
        }
        """;

    private readonly int _sun;
    private readonly int _view;
    private readonly int _haze;
    private readonly int _hazeDensity;
    private readonly int _pattern;
    private readonly int _patternScale;
    private readonly int _patternTile;
    private readonly int _patternRange;
    private readonly SurfacePatterns _patterns;
    private readonly int _unlit;

    public LitShader(bool instanced, SurfacePatterns patterns)
    {
        _patterns = patterns;
        // Instanced batches are of plain colours only: no texture or pattern to sample for each pixel.
        Shader = Raylib.LoadShaderFromMemory(
            instanced ? Define(Vertex, "INSTANCED") : Vertex,
            instanced ? Define(Fragment, "PLAIN") : Fragment);
        Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        _sun = Raylib.GetShaderLocation(Shader, "sunDirection");
        _view = Raylib.GetShaderLocation(Shader, "viewPosition");
        _haze = Raylib.GetShaderLocation(Shader, "hazeColor");
        _hazeDensity = Raylib.GetShaderLocation(Shader, "hazeDensity");
        _pattern = Raylib.GetShaderLocation(Shader, "pattern");
        _patternScale = Raylib.GetShaderLocation(Shader, "patternScale");
        _patternTile = Raylib.GetShaderLocation(Shader, "patternTile");
        _patternRange = Raylib.GetShaderLocation(Shader, "patternRange");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        unsafe
        {
            if (instanced)
            {
                // raylib feeds instance matrices through the model-matrix location.
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            }
            else
            {
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            }
        }

        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        Raylib.SetShaderValue(Shader, _patternRange, SurfacePatterns.Range, ShaderUniformDataType.Float);
    }

    public Shader Shader { get; }

    /// <summary>The material that carries this shader; its diffuse colour is set per draw.</summary>
    public Material Material;

    public bool Valid { get; }

    public static Vector3 SunDirection { get; } = Vector3.Normalize(new Vector3(-0.4f, -0.8f, -0.35f));

    public void SetFrame(Vector3 glViewPosition, Vector3 hazeColor, float hazeDensity)
    {
        Raylib.SetShaderValue(Shader, _sun, SunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _view, glViewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _haze, hazeColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _hazeDensity, hazeDensity, ShaderUniformDataType.Float);
    }

    public void SetSurface(int pattern, float scale)
    {
        if (!_patterns.TryGet(pattern, out var texture, out var tile))
        {
            pattern = SurfaceStyle.Plain;
            texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tile = Vector2.One;
        }

        Raylib.SetShaderValue(Shader, _pattern, pattern, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _patternScale, scale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _patternTile, tile, ShaderUniformDataType.Vec2);
        unsafe
        {
            // The second material map is bound to texture1 when the mesh is drawn.
            Material.Maps[(int)MaterialMapIndex.Metalness].Texture = texture;
        }
    }

    /// <summary>Unlit draws the base colour as it is, for materials that name the unlit shader.</summary>
    public void SetUnlit(bool unlit) => Raylib.SetShaderValue(Shader, _unlit, unlit ? 1 : 0, ShaderUniformDataType.Int);

    public void SetTexture(Texture2D texture)
    {
        unsafe
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        }
    }

    public void SetColor(Raylib_cs.Color color)
    {
        unsafe
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        }
    }

    private static string Define(string source, string name) => source.Replace("#version 330\n", $"#version 330\n#define {name}\n", StringComparison.Ordinal);

    public void Dispose()
    {
        // The material owns the shader; unloading it frees both.
        unsafe
        {
            Raylib.UnloadShader(Shader);
            Raylib.MemFree(Material.Maps);
        }
    }
}

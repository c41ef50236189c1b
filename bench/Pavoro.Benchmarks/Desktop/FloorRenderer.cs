/*
 * Replays a recorded FloorFrame through raylib, which needs an open window from construction to
 * disposal. The constructor uploads the frame's meshes and sizes the target once, while Draw reads
 * the camera and draw lists anew on each call. A mesh number in those lists is an index into the
 * uploaded array, so a frame that gains meshes or changes size afterwards needs a new renderer.
 * Draw fills the target; Present and SavePng only read it and so come after Draw.
 */
using Raylib_cs;

namespace Pavoro.Benchmarks.Desktop;

/// <summary>
/// The floor of a window benchmark: raylib alone drawing a recorded <see cref="FloorFrame"/> into a render target of
/// its size, with a plain sun-and-sky shader of its own: the sky, every single mesh, every instanced batch, the
/// planes' translucent triangles and the billboards (additive, no depth writes), as the app's picture has them. No engine or app code runs here.
/// </summary>
internal sealed class FloorRenderer : IDisposable
{
    /// <summary>
    /// One source serves both shaders. For instanced draws raylib's mvp holds no model matrix, so
    /// each instance's transform is multiplied in here; for single draws mvp already contains it.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = (model * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(model) * vertexNormal;
        }
        """;

    /// <summary>
    /// A face pointing straight up has sun 0.8 and is lit by 0.28 + 0.3 + 0.62 * 0.8 = 1.076. Haze
    /// grows with distance from the eye, about 0.33 at 100 units, and is capped at 0.85 so that far
    /// objects keep some of their colour.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPosition;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, vec3(0.4, 0.8, 0.35)), 0.0);
            vec3 color = colDiffuse.rgb * (0.28 + 0.3 * (0.5 + 0.5 * n.y) + 0.62 * sun);
            float haze = 1.0 - exp(-length(viewPosition - fragPosition) * 0.004);
            finalColor = vec4(mix(color, vec3(0.78, 0.86, 0.94), clamp(haze, 0.0, 0.85)), colDiffuse.a);
        }
        """;

    private static readonly Raylib_cs.Color Horizon = new(200, 220, 240, 255);
    private static readonly Raylib_cs.Color SkyTop = new(110, 160, 220, 255);

    private readonly FloorFrame _frame;
    private readonly RenderTexture2D _target;
    private readonly Raylib_cs.Mesh[] _meshes;
    private readonly Shader _single;
    private readonly Shader _instanced;
    private readonly Material _singleMaterial;
    private readonly Material _instancedMaterial;
    private readonly Texture2D _dot;

    public FloorRenderer(FloorFrame frame)
    {
        _frame = frame;
        _target = Raylib.LoadRenderTexture(frame.Width, frame.Height);
        // Keeps the order of the frame's meshes, which the recorded mesh numbers rely on.
        _meshes = [.. frame.Meshes.Select(m => Upload(m.Vertices, m.Normals, m.Indices))];
        (_single, _singleMaterial) = Load(instanced: false);
        (_instanced, _instancedMaterial) = Load(instanced: true);
        // A white dot fading to a transparent rim, so that the tint given to each billboard alone
        // decides its colour.
        var dot = Raylib.GenImageGradientRadial(32, 32, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
    }

    public void Draw()
    {
        var frame = _frame;
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(Horizon);
        // The gradient ends in the clear colour at half height, so the sky meets the lower half
        // without an edge.
        Raylib.DrawRectangleGradientV(0, 0, frame.Width, frame.Height / 2, SkyTop, Horizon);
        // Must precede BeginMode3D, which builds the projection from the clip planes set at that
        // moment.
        Rlgl.SetClipPlanes(frame.Near, frame.Far);
        Raylib.BeginMode3D(frame.Camera);
        var eye = frame.Camera.Position;
        // Uniforms belong to one shader program, so the eye position is set on both.
        Raylib.SetShaderValue(_single, Raylib.GetShaderLocation(_single, "viewPosition"), eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_instanced, Raylib.GetShaderLocation(_instanced, "viewPosition"), eye, ShaderUniformDataType.Vec3);
        foreach (var (mesh, color, model) in frame.Singles)
        {
            SetColor(_singleMaterial, color);
            Raylib.DrawMesh(_meshes[mesh], _singleMaterial, model);
        }

        foreach (var (mesh, color, models) in frame.Batches)
        {
            SetColor(_instancedMaterial, color);
            Raylib.DrawMeshInstanced(_meshes[mesh], _instancedMaterial, models, models.Length);
        }

        if (frame.Triangles.Count > 0)
        {
            // Drawn after the opaque meshes so that they blend over them. The depth test still
            // hides what lies behind a mesh, but without depth writes the triangles do not hide
            // one another or the billboards; without culling they show from both sides.
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.Begin(DrawMode.Triangles);
            foreach (var (a, b, c, color) in frame.Triangles)
            {
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.Vertex3f(c.X, c.Y, c.Z);
            }

            Rlgl.End();
            // rlgl only collects vertices until a flush. Restoring the state first would draw
            // these triangles with culling and depth writes on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.DisableDepthMask();
        foreach (var (position, size, color) in frame.Billboards)
        {
            Raylib.DrawBillboard(frame.Camera, _dot, position, size, color);
        }

        // Flushes the billboards while depth writes are still off, for the same reason as with the
        // triangles.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
        Raylib.EndMode3D();
        // Clip planes are global state; these are raylib's default values, put back for whatever
        // is drawn next.
        Rlgl.SetClipPlanes(0.01, 1000);
        Raylib.EndTextureMode();
    }

    /// <summary>Draws the target into the window's top left, without blending, as the app presents its own.</summary>
    public void Present()
    {
        // Flushes on both sides of the switch keep earlier drawing blended and only this copy
        // unblended. With blending on, the target's alpha would mix the picture with the window's
        // content.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The negative height flips the picture, as OpenGL stores render textures bottom row
        // first.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _frame.Width, -_frame.Height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void SavePng(string path)
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        // The image read back is bottom row first too, so it is turned upright before export.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        foreach (var mesh in _meshes)
        {
            Raylib.UnloadMesh(mesh);
        }

        Raylib.UnloadShader(_single);
        Raylib.UnloadShader(_instanced);
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadRenderTexture(_target);
    }

    /// <summary>
    /// The material is passed by value, but Maps is a pointer, so the write reaches the maps that
    /// the next draw reads its colDiffuse from.
    /// </summary>
    private static unsafe void SetColor(Material material, Raylib_cs.Color color) => material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

    private static unsafe (Shader Shader, Material Material) Load(bool instanced)
    {
        // GLSL wants the version line first, so the define goes right after it. The replacement
        // matches only if the literal's lines end in a bare line feed.
        var shader = Raylib.LoadShaderFromMemory(instanced ? Vertex.Replace("#version 330\n", "#version 330\n#define INSTANCED\n", StringComparison.Ordinal) : Vertex, Fragment);
        // raylib takes the model matrix from this slot: as a per-instance attribute in
        // DrawMeshInstanced, as a uniform in DrawMesh. Swapping the two lookups would leave the
        // meshes without their transforms.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced ? Raylib.GetShaderLocationAttrib(shader, "instanceTransform") : Raylib.GetShaderLocation(shader, "matModel");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return (shader, material);
    }

    private static Raylib_cs.Mesh Upload(Vector3[] vertices, Vector3[] normals, ushort[] indices)
    {
        // 36 indices give 12 triangles; without indices, 36 vertices give 12 as well, each three
        // in a row forming one.
        var mesh = new Raylib_cs.Mesh(vertices.Length, indices.Length > 0 ? indices.Length / 3 : vertices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        vertices.CopyTo(mesh.VerticesAs<Vector3>());
        normals.CopyTo(mesh.NormalsAs<Vector3>());
        // Without indices the mesh's index pointer stays null, which makes raylib draw the
        // vertices in order.
        if (indices.Length > 0)
        {
            mesh.AllocIndices();
            indices.CopyTo(mesh.IndicesAs<ushort>());
        }

        // False asks for static buffers, as the vertices do not change after upload. The mesh owns
        // the memory allocated above, and UnloadMesh in Dispose frees it with the buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

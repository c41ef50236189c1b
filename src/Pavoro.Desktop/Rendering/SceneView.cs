using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Engine.Rendering;
using Pavoro.Hosting;
using Raylib_cs;
using EngineMaterial = Pavoro.Engine.Rendering.Material;
using EngineShader = Pavoro.Engine.Rendering.Shader;

namespace Pavoro.Desktop.Rendering;

/// <summary>
/// The camera picture of the phone: the simulated world, every mesh renderer of the scene in its material's colour
/// and shader, the detected planes and the particles. Scene nodes live in AR session space and are drawn where the
/// session sits in the world.
/// </summary>
internal sealed class SceneView : IDisposable
{
    private readonly AppSession _session;
    private readonly LitShader _lit;
    private readonly LitShader _litInstanced;
    private readonly SurfacePatterns _patterns = new();
    private readonly WorldRenderer _world;
    private readonly MeshCache _meshes = new();
    private readonly InstanceBatches _batches = new();

    // Blended, untextured and unlit (contact shadows): drawn instanced, in any order, before the sorted blended ones.
    private readonly InstanceBatches _blendedBatches = new();
    private readonly ShaderLibrary _shaders;
    private readonly TextureCache _textures;
    private readonly List<(float Distance, MeshRenderer Renderer, Matrix4x4 Model)> _transparent = [];

    // Found again every frame into the same lists, so that looking costs no garbage.
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly Raylib_cs.Texture2D _particleTexture;
    private readonly ParticleBatch _particles = new();
    // Null until the check has run: objects are drawn one by one meanwhile.
    private bool? _instancingWorks;
    private bool _batchObjects = true;

    public SceneView(AppSession session, TextureCache textures)
    {
        _session = session;
        _textures = textures;
        _lit = new LitShader(instanced: false, _patterns);
        _litInstanced = new LitShader(instanced: true, _patterns);
        if (!_lit.Valid || !_litInstanced.Valid)
        {
            session.Log.LogWarning("The world shader did not compile; surfaces are drawn unlit.");
        }

        _world = new WorldRenderer(session.Phone.World);
        _shaders = new ShaderLibrary(Path.Combine(AppContext.BaseDirectory, "assets", "shaders"), session.Log);
        _batches.Instancing = _blendedBatches.Instancing = false;
        var dot = Raylib.GenImageGradientRadial(32, 32, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
    }

    /// <summary>On-screen radius in pixels below which detailed meshes are drawn coarse.</summary>
    public const float FarPixels = 40f;

    /// <summary>On-screen radius in pixels below which blended plain discs (contact shadows) are left out.</summary>
    public const float BlendedMinPixels = 6f;

    /// <summary>On-screen radius in pixels below which detailed meshes are drawn coarsest.</summary>
    public const float TinyPixels = 16f;

    /// <summary>On-screen radius in pixels below which detailed meshes are drawn as a handful of triangles.</summary>
    public const float SpeckPixels = 10f;

    /// <summary>On-screen size in pixels below which only every second particle is drawn (every fourth below half of it), each brighter in their stead.</summary>
    public const float ThinParticlePixels = 12f;

    public static Raylib_cs.Color Horizon { get; } = new(200, 220, 240, 255);

    public static Raylib_cs.Color SkyTop { get; } = new(110, 160, 220, 255);

    /// <summary>Particles in one dynamic mesh (true), or each as raylib's own billboard, the picture to compare with.</summary>
    public bool BatchParticles { get; set; } = true;

    /// <summary>Plain objects in instanced batches (when the renderer draws them), or each on its own with the world's shader.</summary>
    public bool BatchObjects
    {
        get => _batchObjects;
        set
        {
            _batchObjects = value;
            _batches.Instancing = _blendedBatches.Instancing = value && _instancingWorks == true;
        }
    }

    /// <summary>Checks once that instanced draws arrive; outside any other target, for it draws into one of its own.</summary>
    public void CheckInstancing()
    {
        if (_instancingWorks.HasValue)
        {
            return;
        }

        _instancingWorks = InstancingDraws();
        BatchObjects = _batchObjects;
        if (_instancingWorks == false)
        {
            _session.Log.LogWarning("This renderer does not draw instanced meshes; placed objects are drawn one by one.");
        }
    }

    /// <summary>Coarser meshes and fewer particles far away (true), or everything in full, the picture to compare with.</summary>
    public bool DistanceDetail { get; set; } = true;

    /// <summary>When set, told every draw of the pictures that follow.</summary>
    public IDrawRecorder? Recorder { get; set; }

    /// <summary>Draw calls and instances of the last picture's placed objects.</summary>
    public (int DrawCalls, int Instances) LastBatches => (_batches.DrawCalls, _batches.Instances);

    /// <summary>The scene's main camera as placed in the world, or the phone's own camera when the scene has none.</summary>
    public ViewPose MainView()
    {
        if (Camera.FindMain(_session.Scene) is { } camera)
        {
            return ViewOf(camera);
        }

        return new ViewPose(_session.DevicePose, _session.Phone.Settings.CameraFieldOfView, 0.05f, 1000f, null);
    }

    public ViewPose ViewOf(Camera camera) =>
        new(new Pose(camera.Transform.Position, camera.Transform.Rotation).GetTransformedBy(_session.SessionToWorld), camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane, camera);

    /// <summary>Draws the picture into the current target (which the caller has cleared).</summary>
    public void Draw(ViewPose view, int width, int height)
    {
        Raylib.DrawRectangleGradientV(0, 0, width, height / 2, SkyTop, Horizon);
        var pose = view.World;
        var camera = new Camera3D(GlSpace.ToGl(pose.Position), GlSpace.ToGl(pose.Position + pose.Forward), GlSpace.ToGl(pose.Up), view.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(camera);
        Recorder?.Begin(camera, view.Near, view.Far, width, height);
        try
        {
            var haze = new Vector3(Horizon.R, Horizon.G, Horizon.B) / 255f;
            _lit.SetFrame(camera.Position, haze, 0.004f);
            _litInstanced.SetFrame(camera.Position, haze, 0.004f);
            _lit.SetUnlit(false);
            _world.DrawSolids(_lit, Recorder);
            DrawRenderers(view, width, height);
            WorldRenderer.DrawPlanes(_session.Scene.Platform.Get<IArPlanes>(), _session.SessionToWorld, Recorder);
            DrawParticles(view, camera, height);
        }
        finally
        {
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            Rlgl.SetClipPlanes(0.01, 1000);
        }
    }

    /// <summary>Draws one instanced cube into a tiny target and looks whether it arrived.</summary>
    private bool InstancingDraws()
    {
        if (!_litInstanced.Valid)
        {
            return false;
        }

        var target = Raylib.LoadRenderTexture(8, 8);
        var cube = Raylib.GenMeshCube(1, 1, 1);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0, 3), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective));
            _litInstanced.SetFrame(new Vector3(0, 0, 3), Vector3.Zero, 0f);
            _litInstanced.SetSurface(0, 1f);
            _litInstanced.SetColor(Raylib_cs.Color.White);
            Raylib.DrawMeshInstanced(cube, _litInstanced.Material, [Matrix4x4.Identity], 1);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            var centre = Raylib.GetImageColor(image, 4, 4);
            Raylib.UnloadImage(image);
            return centre.R > 40 || centre.G > 40 || centre.B > 40;
        }
        finally
        {
            Raylib.UnloadMesh(cube);
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Of particles this many pixels across, every how manyth is drawn: glows far off are specks that fewer, brighter ones stand for.</summary>
    internal static uint KeepEvery(float pixels) => pixels >= ThinParticlePixels ? 1u : pixels >= ThinParticlePixels / 2f ? 2u : 4u;

    /// <summary>A glow colour that adds <paramref name="times"/> as much light, opacity first, then the colour, each up to full.</summary>
    internal static Pavoro.Engine.Color Brighter(Pavoro.Engine.Color color, uint times)
    {
        if (times == 1 || color.A <= 0f)
        {
            return color;
        }

        var alpha = MathF.Min(1f, color.A * times);
        var rest = color.A * times / alpha;
        return new Pavoro.Engine.Color(MathF.Min(1f, color.R * rest), MathF.Min(1f, color.G * rest), MathF.Min(1f, color.B * rest), alpha);
    }

    public void Dispose()
    {
        _world.Dispose();
        _meshes.Dispose();
        _shaders.Dispose();
        _lit.Dispose();
        _litInstanced.Dispose();
        _patterns.Dispose();
        Raylib.UnloadTexture(_particleTexture);
        _particles.Dispose();
    }

    private static Matrix4x4 ToMatrix(Pose pose) => Matrix4x4.CreateFromQuaternion(pose.Rotation) * Matrix4x4.CreateTranslation(pose.Position);

    private void DrawRenderers(ViewPose view, int width, int height)
    {
        var toWorld = ToMatrix(_session.SessionToWorld);
        var eye = view.World.Position;
        var toCamera = Quaternion.Conjugate(view.World.Rotation);
        var tanY = MathF.Tan(view.FieldOfView * Rotations.Deg2Rad / 2f);
        var tanX = tanY * width / height;
        var slackX = MathF.Sqrt(1f + (tanX * tanX));
        var slackY = MathF.Sqrt(1f + (tanY * tanY));
        _transparent.Clear();
        _session.Scene.FindAll(_renderers);
        foreach (var renderer in _renderers)
        {
            if (!renderer.IsVisible || renderer.Mesh is not { VertexCount: > 0 } mesh || (view.Camera is { } c && !c.Draws(renderer.Node.Layer)))
            {
                continue;
            }

            var material = renderer.SharedMaterial!;
            var world = renderer.Transform.LocalToWorldMatrix * toWorld;

            // Whole-object culling against the view's pyramid, with a sphere around the mesh.
            var centre = Vector3.Transform(mesh.Bounds.Center, world);
            var scale = MathF.Max(MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M21, world.M22, world.M23).Length()), new Vector3(world.M31, world.M32, world.M33).Length());
            var radius = mesh.Bounds.Extents.Length() * scale;
            var local = Vector3.Transform(centre - eye, toCamera);
            if (local.Z < -radius || MathF.Abs(local.X) - (radius * slackX) > local.Z * tanX || MathF.Abs(local.Y) - (radius * slackY) > local.Z * tanY)
            {
                continue;
            }

            if (material.IsTransparent)
            {
                if (material.Shader.Name == EngineShader.UnlitName && material.MainTexture is null)
                {
                    // A faint blended disc a few pixels across shows nothing; far away there are hundreds of them.
                    if (local.Z <= radius || radius / (local.Z * tanY) * (height / 2f) >= BlendedMinPixels)
                    {
                        _blendedBatches.Add(_meshes.Get(mesh), UiRenderer.ToRaylib(material.Color), GlSpace.ToGl(world), local.Z);
                    }
                }
                else
                {
                    _transparent.Add((Vector3.DistanceSquared(centre, eye), renderer, world));
                }

                continue;
            }

            var name = material.Shader.Name;
            if (name == EngineShader.StandardName && material.MainTexture is null)
            {
                // Small on the screen, a detailed mesh is drawn in its coarse version.
                var pixels = local.Z > radius && DistanceDetail ? radius / (local.Z * tanY) * (height / 2f) : float.MaxValue;
                var gpu = pixels < SpeckPixels ? _meshes.GetSpeck(mesh) : pixels < TinyPixels ? _meshes.GetTiny(mesh) : pixels < FarPixels ? _meshes.GetFar(mesh) : _meshes.Get(mesh);
                _batches.Add(gpu, UiRenderer.ToRaylib(material.Color), GlSpace.ToGl(world), local.Z);
            }
            else
            {
                DrawOne(mesh, material, world);
            }
        }

        _batches.Flush(_litInstanced, _lit, Recorder);
        if (_transparent.Count == 0 && !_blendedBatches.HasDraws)
        {
            return;
        }

        // Blended ones last, without writing depth: the unlit plain ones together, then the others farthest first.
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        _litInstanced.SetUnlit(true);
        _lit.SetUnlit(true);
        _blendedBatches.Flush(_litInstanced, _lit, Recorder);
        _litInstanced.SetUnlit(false);
        _lit.SetUnlit(false);
        foreach (var (_, renderer, model) in _transparent)
        {
            DrawOne(renderer.Mesh!, renderer.SharedMaterial!, model);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndBlendMode();
    }

    private void DrawOne(Pavoro.Engine.Rendering.Mesh mesh, EngineMaterial material, Matrix4x4 world)
    {
        var gpu = _meshes.Get(mesh);
        var color = UiRenderer.ToRaylib(material.Color);
        var gl = GlSpace.ToGl(world);
        Recorder?.Mesh(gpu, color, gl);
        var name = material.Shader.Name;
        if (name is not (EngineShader.StandardName or EngineShader.UnlitName) && _shaders.Get(name) is { } program)
        {
            program.Apply(material, color);
            Raylib.DrawMesh(gpu, program.Material, gl);
            return;
        }

        _lit.SetColor(color);
        _lit.SetSurface(0, 1f);
        _lit.SetUnlit(name == EngineShader.UnlitName);
        _lit.SetTexture(material.MainTexture is { } texture ? _textures.Get(texture) : new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.DrawMesh(gpu, _lit.Material, gl);
        _lit.SetUnlit(false);
    }

    private void DrawParticles(ViewPose view, Camera3D camera, int height)
    {
        var toWorld = _session.SessionToWorld;
        // Pixels per metre of size at one metre's distance.
        var pixelsAtOne = height / 2f / MathF.Tan(view.FieldOfView * Rotations.Deg2Rad / 2f);
        var started = false;
        _session.Scene.FindAll(_emitters);
        foreach (var emitter in _emitters)
        {
            if (!emitter.IsActiveAndEnabled || emitter.ParticleCount == 0 || (view.Camera is { } c && !c.Draws(emitter.Node.Layer)))
            {
                continue;
            }

            if (!started)
            {
                // Glowing, unsorted: additive blending needs no order.
                started = true;
                _particles.Begin(camera);
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.DisableDepthMask();
            }

            var tint = emitter.Material?.Color ?? Pavoro.Engine.Color.White;
            var sprite = emitter.Material?.MainTexture is { } own ? _textures.Get(own) : _particleTexture;
            var particles = emitter.Particles;
            for (var i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                var at = GlSpace.ToGl(toWorld.Position + Vector3.Transform(emitter.GetWorldPosition(i), toWorld.Rotation));
                var every = DistanceDetail ? KeepEvery(p.Size * pixelsAtOne / Vector3.Distance(at, camera.Position)) : 1;
                if (p.Serial % every != 0)
                {
                    continue;
                }

                var color = UiRenderer.ToRaylib(Brighter(new Pavoro.Engine.Color(p.Color.R * tint.R, p.Color.G * tint.G, p.Color.B * tint.B, p.Color.A * tint.A), every));
                if (BatchParticles)
                {
                    _particles.Add(sprite, at, p.Size, color);
                }
                else
                {
                    Raylib.DrawBillboard(camera, sprite, at, p.Size, color);
                }

                Recorder?.Billboard(at, p.Size, color);
            }
        }

        if (started)
        {
            _particles.Flush();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }
    }
}

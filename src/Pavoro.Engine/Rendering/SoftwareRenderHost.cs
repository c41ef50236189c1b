namespace Pavoro.Engine.Rendering;

/// <summary>
/// The headless stand-in for a window: draws a camera's view on the CPU (mesh renderers flat-shaded in their
/// material colour, particles as squares) into the target, and the screen's UI over it on request. UI graphics with
/// a material of the app's own shader are drawn by the software shader registered under that name.
/// </summary>
public sealed class SoftwareRenderHost : IRenderHost
{
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);

    public static SoftwareRenderHost Instance { get; } = new();

    /// <summary>The software counterparts of the GPU shaders that UI materials name.</summary>
    public SoftwareShaders Shaders { get; } = new();

    public void Render(Camera camera, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        new SoftwareRasterizer(camera, target).Draw();
        target.MarkChanged();
    }

    /// <summary>
    /// Draws the scene's root canvases over what <paramref name="target"/> holds, the screen scaled to the target.
    /// A material whose shader has no software counterpart, or whose counterpart fails, leaves its graphic plain; each
    /// such shader is reported once in the scene's log.
    /// </summary>
    public void RenderUi(Scene scene, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(target);
        new SoftwareUiRasterizer(this, target).Draw(scene);
        target.MarkChanged();
    }

    /// <summary>The software shader to draw a graphic with <paramref name="material"/>, or null to draw it plain.</summary>
    internal SoftwareShader? ShaderFor(Material? material, Logger log)
    {
        if (material is null || material.Shader.IsBuiltIn)
        {
            return null;
        }

        var name = material.Shader.Name;
        if (_failed.Contains(name))
        {
            return null;
        }

        if (Shaders.TryGet(name, out var shader))
        {
            return shader;
        }

        if (_reported.Add(name))
        {
            log.LogWarning($"UI shader \"{name}\" has no software counterpart; its graphics are drawn plain.");
        }

        return null;
    }

    internal void ReportFailure(string shaderName, Exception e, Logger log)
    {
        if (_failed.Add(shaderName))
        {
            log.LogWarning($"UI shader \"{shaderName}\" failed in software ({e.GetType().Name}: {e.Message}); its graphics are drawn plain.");
        }
    }
}

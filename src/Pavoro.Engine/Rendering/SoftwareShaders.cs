using System.Collections.Concurrent;

namespace Pavoro.Engine.Rendering;

/// <summary>
/// Software shaders by shader name; the app registers one beside each GPU shader its UI uses. Safe to use from several
/// threads, since the process-wide host's set is shared by every session.
/// </summary>
public sealed class SoftwareShaders
{
    private readonly ConcurrentDictionary<string, SoftwareShader> _byName = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the software shader for <paramref name="shaderName"/>.</summary>
    public void Register(string shaderName, SoftwareShader shader)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(shaderName);
        _byName[shaderName] = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    public bool Remove(string shaderName) => _byName.TryRemove(shaderName, out _);

    public bool TryGet(string shaderName, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out SoftwareShader shader) =>
        _byName.TryGetValue(shaderName, out shader);
}

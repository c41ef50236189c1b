namespace Pavoro.Engine.Rendering;

/// <summary>
/// Draws something on its node with one material. <see cref="SharedMaterial"/> may be used by many renderers;
/// <see cref="Material"/> is this renderer's own copy, made the first time it is asked for, so that changing it
/// affects no other renderer. Disabled renderers are not drawn.
/// </summary>
public abstract class Renderer : Component
{
    [Authored]
    private Material? _sharedMaterial;
    [Authored]
    private bool _ownsMaterial;

    /// <summary>The material drawn with: the shared one, or this renderer's own copy once it has one. Setting it drops the own copy.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: on first request a copy of the shared material (or a plain standard material),
    /// the same instance afterwards. Setting it makes the renderer's own material a copy of the given one.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial is null)
            {
                _sharedMaterial = _sharedMaterial is null ? new Material(Shader.Standard, "Default") : CopyOf(_sharedMaterial);
                _ownsMaterial = true;
            }

            return _sharedMaterial;
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _sharedMaterial = CopyOf(value);
            _ownsMaterial = true;
        }
    }

    /// <summary>True once the renderer uses a material of its own.</summary>
    public bool HasOwnMaterial => _ownsMaterial;

    /// <summary>Whether the host should draw it this frame: enabled on an active node and with a material.</summary>
    public bool IsVisible => IsActiveAndEnabled && _sharedMaterial is not null;

    /// <summary>A template renderer with an own copy gives each instance a fresh copy; shared materials stay shared.</summary>
    protected internal override void OnCloned(Component original, CloneContext context)
    {
        base.OnCloned(original, context);
        if (_ownsMaterial && _sharedMaterial is not null)
        {
            _sharedMaterial = CopyOf(_sharedMaterial);
        }
    }

    private static Material CopyOf(Material source)
    {
        var copy = new Material(source);
        if (!copy.Name.EndsWith(" (Instance)", StringComparison.Ordinal))
        {
            copy.Name += " (Instance)";
        }

        return copy;
    }
}

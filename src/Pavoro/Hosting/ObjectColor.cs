using Pavoro.Engine;
using Pavoro.Engine.Rendering;

namespace Pavoro.Hosting;

/// <summary>The colour an object shows: the "_Color" of its first renderer's material (own copy included).</summary>
internal static class ObjectColor
{
    public static Color Of(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var renderer = node.GetComponentInChildren<Renderer>(includeInactive: true);
        return renderer?.SharedMaterial?.Color ?? Color.White;
    }
}

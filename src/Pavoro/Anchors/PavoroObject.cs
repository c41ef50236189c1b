using Pavoro.Engine;

namespace Pavoro.Anchors;

/// <summary>On the root node of every placed object: the template it was made from.</summary>
public sealed class PavoroObject : Component
{
    public string prefabId = string.Empty;

    public override string ToString() => $"{base.ToString()} prefabId={prefabId}";
}

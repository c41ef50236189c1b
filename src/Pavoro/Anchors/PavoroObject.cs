using Pavoro.Engine;

namespace Pavoro.Anchors;

/// <summary>On the root node of every placed object: the template it was made from.</summary>
public sealed class PavoroObject : Component
{
    public string prefabId = string.Empty;

    /// <summary>The backend's id of the stored object this one was recreated from; empty for an object not stored yet.</summary>
    public string dbId = string.Empty;

    public override string ToString() => string.IsNullOrEmpty(dbId) ? $"{base.ToString()} prefabId={prefabId}" : $"{base.ToString()} prefabId={prefabId} dbId={dbId}";
}

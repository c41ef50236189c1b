using Pavoro.Engine;
using Pavoro.Engine.Rendering;

namespace Pavoro.Anchors;

/// <summary>One placeable object template; its id is stored on the backend as the objects' prefabid.</summary>
public sealed class PavoroPrefab : DataAssetWithId
{
    /// <summary>The detached node hierarchy that is instantiated; its root carries the renderer whose colour is the object's.</summary>
    public Node? prefab;

    /// <summary>Shown in the selection list and on the placement screen.</summary>
    public string showName = string.Empty;

    /// <summary>Icon for the selection list.</summary>
    public Sprite? image;

    public override string ToString() => $"{showName} ({uniqueId})";
}

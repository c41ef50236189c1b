using Pavoro.Engine;

namespace Pavoro.Anchors;

/// <summary>On the node of a cloud anchor: the objects recreated under it.</summary>
public sealed class InSceneObjectCollection : Component
{
    public List<Node> attachedObjects = [];

    public override string ToString() => $"{base.ToString()} attachedObjects={attachedObjects.Count}";
}

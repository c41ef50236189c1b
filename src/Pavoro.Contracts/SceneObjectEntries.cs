namespace Pavoro.Contracts;

/// <summary>Body of an object update or delete.</summary>
public sealed class SceneObjectEntries
{
    public SceneObject[] objects = [];
}

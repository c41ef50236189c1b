namespace Pavoro.Contracts;

/// <summary>Body of an object add.</summary>
public sealed class SceneObjectEntriesPost
{
    public SceneObjectPost[] objects = [];
}

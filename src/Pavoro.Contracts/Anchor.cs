namespace Pavoro.Contracts;

/// <summary>A stored place as the server returns it.</summary>
public sealed class Anchor
{
    public string _id = string.Empty;
    public string cloudanchor = string.Empty;
    public Location? location;
    public SceneObject[]? objects;
    public string author = string.Empty;
    public string date = string.Empty;
    public float altitude;
    public float horizontalaccuracy;
    public float verticalaccuracy;
}

namespace Pavoro.Contracts;

/// <summary>A new place sent by the phone; its point is a bare latitude, longitude pair.</summary>
public sealed class AnchorPost
{
    public string cloudanchor = string.Empty;
    public float[] coordinates = [0f, 0f];
    public SceneObjectPost[]? objects;
    public string author = string.Empty;
    public float altitude;
    public float horizontalaccuracy;
    public float verticalaccuracy;
}

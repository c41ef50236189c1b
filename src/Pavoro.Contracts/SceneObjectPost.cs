namespace Pavoro.Contracts;

/// <summary>An object to be stored; the server assigns its date and id.</summary>
public sealed class SceneObjectPost
{
    public string prefabid = string.Empty;
    public float[] position = [0f, 0f, 0f];
    public float[] rotation = [0f, 0f, 0f, 0f];
    public float[] scale = [0f, 0f, 0f];
    public string color = "#FFFFFF";
    public string author = string.Empty;
}

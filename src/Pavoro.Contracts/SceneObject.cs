namespace Pavoro.Contracts;

/// <summary>An object as the server stores it; pose relative to the place's cloud anchor.</summary>
public sealed class SceneObject
{
    public string prefabid = string.Empty;
    public float[] position = [0f, 0f, 0f];
    public float[] rotation = [0f, 0f, 0f, 0f];
    public float[] scale = [0f, 0f, 0f];
    public string color = "#FFFFFF";
    public string author = string.Empty;
    public string date = string.Empty;
    public string _id = string.Empty;
}

namespace Pavoro.Contracts;

/// <summary>GPS point of a stored place: coordinates are latitude, then longitude, in degrees.</summary>
public sealed class Location
{
    public string type = string.Empty;
    public float[] coordinates = [0f, 0f];
}

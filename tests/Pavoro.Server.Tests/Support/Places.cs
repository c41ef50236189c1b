using System.Text.Json;
using Pavoro.Contracts;

namespace Pavoro.Server.Tests.Support;

/// <summary>Small records to send.</summary>
public static class Places
{
    public static AnchorPost Post(string cloudAnchor, float latitude, float longitude, int objects = 1) => new()
    {
        cloudanchor = cloudAnchor,
        coordinates = [latitude, longitude],
        objects = [.. Enumerable.Range(0, objects).Select(i => Object("cube", i))],
        author = "Anonymous",
        altitude = 512.5f,
        horizontalaccuracy = 3.5f,
        verticalaccuracy = 7.25f,
    };

    public static SceneObjectPost Object(string prefab, int index = 0) => new()
    {
        prefabid = prefab,
        position = [index, 0.5f, -2f],
        rotation = [0f, 0.7071068f, 0f, 0.7071068f],
        scale = [1f, 2f, 1f],
        color = "#FF7F00FF",
        author = "Anonymous",
    };

    public static string Additions(params SceneObjectPost[] objects) =>
        JsonSerializer.Serialize(new SceneObjectEntriesPost { objects = objects }, BackendJsonContext.Default.SceneObjectEntriesPost);

    public static string Entries(params SceneObject[] objects) =>
        JsonSerializer.Serialize(new SceneObjectEntries { objects = objects }, BackendJsonContext.Default.SceneObjectEntries);

    /// <summary>A point the given distance north of another, on the same meridian.</summary>
    public static float NorthOf(float latitude, double meters) =>
        (float)(latitude + double.RadiansToDegrees(meters / Pavoro.Server.Storage.GreatCircle.EarthRadiusMeters));
}

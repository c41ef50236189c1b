using Pavoro.Anchors;
using Pavoro.Contracts;
using Pavoro.Engine;
using Pavoro.Engine.UI;
using Pavoro.Hosting;
using Pavoro.Location;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>
/// The guidance views on the simulated phone at the plaza's terrace, as a scene of their own: the compass bar across
/// the top of the screen and three places ahead, 60 m, 100 m and 75 m away, being resolved (or only cached, for a
/// picture without them). The phone points down until the beacons' node has turned to north, then looks ahead.
/// </summary>
internal static class GuidanceProbeScene
{
    public const string StartSpot = "Terrace";

    /// <summary>Seconds held pointing down, then seconds looking ahead before the picture.</summary>
    public const float AlignSeconds = 16f;

    public const float LookSeconds = 8f;

    /// <summary>How far up the phone looks at the end, degrees.</summary>
    public const float LookUp = 8f;

    /// <summary>
    /// The places from the phone, metres east and north. Beacons take a longitude difference in metres as at the
    /// equator, so east offsets stand 1/cos(latitude) further out; these lie about 11° either side of straight ahead.
    /// </summary>
    public static readonly Vector2[] Places = [new(-7.9f, 60f), new(0f, 100f), new(9.9f, 75f)];

    public static SceneRegistry Registry(bool resolving)
    {
        var scenes = new SceneRegistry();
        scenes.Add(SceneRegistry.StartupIndex, "Guidance probe", (scene, session) => Build(scene, session, resolving));
        return scenes;
    }

    /// <summary>The simulation settings of the probe's phone, with its data under <paramref name="dataFolder"/>.</summary>
    public static Dictionary<string, string> Simulation(string dataFolder) => new()
    {
        ["DataFolder"] = dataFolder,
        ["PicturesFolder"] = Path.Combine(dataFolder, "Pictures"),
        ["StartSpot"] = StartSpot,
        ["PermissionAnswer"] = "Grant",
    };

    private static void Build(Scene scene, AppSession session, bool resolving)
    {
        var phone = session.Phone;
        var camera = phone.Session!.CameraNode;
        var places = new CloudAnchorCollection(scene.Log);
        GuidanceViews.Build(scene, camera.Transform, places, scene.CreateNode("Canvas").AddComponent<Canvas>().Node);

        var start = phone.Position;
        for (var i = 0; i < Places.Length; i++)
        {
            var geo = phone.Geo.ToGeo(start + new Vector3(Places[i].X, 0f, Places[i].Y));
            var record = new Anchor
            {
                cloudanchor = $"probe-{i}",
                _id = $"db-{i}",
                location = new Contracts.Location { coordinates = [(float)geo.Latitude, (float)geo.Longitude] },
                horizontalaccuracy = 6f,
                date = "2026-05-01T12:00:00Z",
            };
            var place = new PavoroCloudAnchor(record, scene.Log);
            places.AddAnchor(place);
            if (resolving)
            {
                place.State = PavoroAnchorState.Resolving;
            }
        }

        phone.Motion.TurnTo(20f, 80f, 60f).Wait(AlignSeconds).TurnTo(0f, -LookUp, 60f);
    }
}

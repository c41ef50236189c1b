using Pavoro.Anchors;
using Pavoro.Capture;
using Pavoro.Catalogue;
using Pavoro.Engine;
using Pavoro.Engine.Physics;
using Pavoro.Engine.Rendering;
using Pavoro.Hosting;
using Pavoro.Placement;
using Pavoro.UI;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>
/// The screens over the simulated plaza as the app will show them, in a session whose first scene holds the camera,
/// the cloud anchor manager, the manipulation controller and the screens; and the script that walks through every
/// screen and mode, taking a picture of each.
/// </summary>
internal static class ScreensProbeScene
{
    /// <summary>The pictures the script takes, in order.</summary>
    public static readonly string[] Shots = ["discover", "selection", "add", "edit-selecting", "edit-editing", "discover-edit"];

    public static SceneRegistry Scenes()
    {
        var scenes = new SceneRegistry();
        scenes.Add(SceneRegistry.StartupIndex, "Screens", Build);
        return scenes;
    }

    /// <summary>Taps through the screens; pictures are written as PREFIX + shot name + ".png" with the labels beside them.</summary>
    public static string Script(string prefix) => $"""
        walk 0.3 0 0.5
        turn 0 -40 0.7
        wait 1
        screenshot {prefix}discover.png
        tap addObjectButton
        wait 0.2
        screenshot {prefix}selection.png
        tap item-Cube
        wait 1
        screenshot {prefix}add.png
        tap placeButton
        wait 0.2
        tap modeSwitchButton
        wait 0.2
        screenshot {prefix}edit-selecting.png
        tap editSelectButton
        wait 0.2
        screenshot {prefix}edit-editing.png
        tap editDoneButton
        wait 0.1
        back
        wait 0.1
        back
        wait 0.6
        screenshot {prefix}discover-edit.png
        quit
        """;

    private static void Build(Scene scene, AppSession session)
    {
        var ar = session.Phone.Session!;
        var camera = ar.CameraNode.AddComponent<Camera>(c =>
        {
            c.FieldOfView = session.Phone.Settings.CameraFieldOfView;
            c.IsMain = true;
        });
        var screenshots = ar.CameraNode.AddComponent<ScreenshotHandler>();
        var anchors = scene.CreateNode("Cloud anchors").AddComponent<CloudAnchorManager>(m =>
        {
            m.cloudAnchorCollection = new CloudAnchorCollection();
            m.MainCamera = ar.CameraNode;
        });
        var proxy = new Node("Plane proxy");
        proxy.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.01f, 0.5f);
        var controller = ar.Root.AddComponent<ManipulateObjects>(c =>
        {
            c.arCamera = camera;
            c._cloudAnchorManager = anchors;
            c.planeColliderPrefab = proxy;
            c.customConvexUnstuckCalculationLayerIndex = ManipulateObjects.UnstuckCalculationLayer;
        });
        var screens = ScreensBuilder.Build(scene, controller, PrefabCatalogue.LoadDefault(), anchors);
        screenshots.UI = screens.Root;
        anchors.networkStatus = screens.NetworkStatus;
    }
}

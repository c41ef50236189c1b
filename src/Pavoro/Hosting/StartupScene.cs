using Pavoro.Engine;

namespace Pavoro.Hosting;

/// <summary>
/// Scene 0, where a run starts: the permission request that then loads the main scene, and the screen kept awake.
/// The main scene's files are read meanwhile.
/// </summary>
public static class StartupScene
{
    public const string NodeName = "Startup";

    public static void Build(Scene scene, AppSession session)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(session);
        var node = scene.CreateNode(NodeName);
        node.AddComponent<DontSleep>();
        node.AddComponent<PermissionRequester>();
        MainSceneAssets.StartLoading(session);
    }
}

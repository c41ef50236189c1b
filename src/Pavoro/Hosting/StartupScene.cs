using Pavoro.Engine;

namespace Pavoro.Hosting;

/// <summary>Scene 0, where a run starts: the permission request that then loads the main scene.</summary>
public static class StartupScene
{
    public static void Build(Scene scene, AppSession session)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(session);
    }
}

using Pavoro.Engine;

namespace Pavoro.Hosting;

/// <summary>Scene 1: the screens, the manipulation controller, the anchors, the backend client and the links.</summary>
public static class MainScene
{
    public static void Build(Scene scene, AppSession session)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(session);
    }
}

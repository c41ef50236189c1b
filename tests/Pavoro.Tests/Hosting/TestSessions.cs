using Pavoro.Engine;
using Pavoro.Engine.UI;
using Pavoro.Hosting;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Tests.Hosting;

/// <summary>App sessions on a manual clock in a test's own data folder, and the UI they are scripted against.</summary>
internal static class TestSessions
{
    /// <param name="environment">PAVORO_* settings, as the process environment would give them.</param>
    public static AppSession New(string dataFolder, CapturingLogHandler logs, string[] args, IClock? realTime = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var settings = SettingsLoader.Load([.. args, "--sim", "DataFolder=" + dataFolder], dataFolder, environment ?? new Dictionary<string, string>());
        return new AppSession(settings, new ManualClock(), new Logger(logs), realTime: realTime);
    }

    /// <summary>A loop that plays <paramref name="script"/> on the session.</summary>
    public static AppLoop Scripted(AppSession session, string script) =>
        new(session, new ScriptRunner(ScriptParser.Parse(script), session, session.Log));

    /// <summary>Runs frames until the loop stops or <paramref name="maxFrames"/> have run; false if it never stopped.</summary>
    public static bool RunToEnd(AppLoop loop, int maxFrames = 20_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            loop.BeginFrame();
            if (!loop.EndFrame())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A screen-wide canvas to put UI nodes on.</summary>
    public static Node Canvas(AppSession session)
    {
        var canvas = session.Scene.CreateNode("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    /// <summary>A square UI node with an image, <paramref name="size"/> pixels wide, its centre offset from the screen's.</summary>
    public static Node Square(AppSession session, Node parent, string name, float size, Vector2 offset)
    {
        var node = session.Scene.CreateNode(name, parent);
        var rect = node.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(size, size);
        rect.AnchoredPosition = offset;
        node.AddComponent<Image>();
        return node;
    }
}

using Pavoro.Backend;
using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.UI;
using Pavoro.TestSupport;
using Pavoro.UI;

namespace Pavoro.Tests.Support;

/// <summary>A headless scene with the backend client and a network indicator wired to it.</summary>
public sealed class ClientRig
{
    public ClientRig(string url)
    {
        Runner = TestScene.Runner(new Logger(Log));
        var scene = Runner.Scene;
        var root = scene.CreateNode("Network");
        Status = root.AddComponent<UiNetworkStatus>();
        Status.indicator = scene.CreateNode("Indicator", root);
        Status.progressIndicator = scene.CreateNode("Progress", Status.indicator).AddComponent<Image>();
        Status.doneIndicator = scene.CreateNode("Done", Status.indicator).AddComponent<Image>();
        Status.errorIndicator = scene.CreateNode("Error", Status.indicator).AddComponent<Image>();
        Api = scene.CreateNode("Api").AddComponent<PavoroAPI>();
        Api.url = url;
        Api.networkStatus = Status;
        // Real exchanges are awaited in frames that do not move engine time; only the timeout test moves it.
        Runner.Step();
    }

    public CapturingLogHandler Log { get; } = new();

    public SceneRunner Runner { get; }

    public PavoroAPI Api { get; }

    public UiNetworkStatus Status { get; }

    /// <summary>"hidden", "processing", "done" or "error".</summary>
    public string Indicator =>
        !Status.indicator!.ActiveSelf ? "hidden"
        : Status.progressIndicator!.Enabled ? "processing"
        : Status.doneIndicator!.Enabled ? "done"
        : Status.errorIndicator!.Enabled ? "error"
        : "blank";
}

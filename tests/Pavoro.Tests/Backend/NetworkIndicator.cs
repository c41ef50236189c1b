using Pavoro.Engine;
using Pavoro.Engine.UI;
using Pavoro.UI;

namespace Pavoro.Tests.Backend;

/// <summary>A network indicator with its three images, and what it shows.</summary>
internal static class NetworkIndicator
{
    public static UiNetworkStatus Build(Scene scene)
    {
        var root = scene.CreateNode("Network");
        var status = root.AddComponent<UiNetworkStatus>();
        status.indicator = scene.CreateNode("Indicator", root);
        status.progressIndicator = scene.CreateNode("Progress", status.indicator).AddComponent<Image>();
        status.doneIndicator = scene.CreateNode("Done", status.indicator).AddComponent<Image>();
        status.errorIndicator = scene.CreateNode("Error", status.indicator).AddComponent<Image>();
        return status;
    }

    /// <summary>"hidden", "processing", "done", "error" or "blank".</summary>
    public static string Shown(UiNetworkStatus status) =>
        !status.indicator!.ActiveSelf ? "hidden"
        : status.progressIndicator!.Enabled ? "processing"
        : status.doneIndicator!.Enabled ? "done"
        : status.errorIndicator!.Enabled ? "error"
        : "blank";
}

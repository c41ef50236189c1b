using Pavoro.Anchors;
using Pavoro.Engine;

namespace Pavoro.Benchmarks.Anchors;

/// <summary>The cloud anchor manager and the resolver of a discovery benchmark, over one collection of places.</summary>
internal static class DiscoveryScene
{
    public static AnchorResolver Build(Scene scene, CloudAnchorCollection places, Action<AnchorResolver> configure)
    {
        var manager = scene.CreateNode("Cloud anchors").AddComponent<CloudAnchorManager>(m => m.cloudAnchorCollection = places);
        return scene.CreateNode("Resolver").AddComponent<AnchorResolver>(r =>
        {
            r.manager = manager;
            r.cloudAnchorCollection = places;
            configure(r);
        });
    }
}

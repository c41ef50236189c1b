/*
 * Checks which client PavoroAPI.Live picks: the one handed in while it is alive, else the last
 * created one while that is alive, else null. The test reads the static Instance, so it belongs to
 * the collection that runs alone.
 */
using Pavoro.Backend;
using Pavoro.TestSupport;

namespace Pavoro.Tests.Backend;

[Collection(BackendClientCollection.Name)]
public sealed class LiveClientTests
{
    /// <summary>Whether the component's own client is set and alive, whether the last created one is alive, and which is used.</summary>
    [Theory]
    [InlineData("own", "alive", "own")]
    [InlineData("own", "gone", "own")]
    [InlineData("gone", "alive", "instance")]
    [InlineData("none", "alive", "instance")]
    [InlineData("gone", "gone", "none")]
    [InlineData("none", "gone", "none")]
    public void A_component_sends_through_its_own_live_client_else_the_live_instance(string own, string instance, string used)
    {
        var runner = TestScene.Runner();
        var set = runner.Scene.CreateNode("Own").AddComponent<PavoroAPI>();
        // Created second on purpose: the later client takes over Instance, which the check below
        // confirms before anything is destroyed.
        var last = runner.Scene.CreateNode("Instance").AddComponent<PavoroAPI>();
        runner.Step();
        Assert.Same(last, PavoroAPI.Instance);
        if (own == "gone")
        {
            set.Destroy();
        }

        if (instance == "gone")
        {
            last.Destroy();
        }

        runner.Step();

        var expected = used switch { "own" => set, "instance" => last, _ => null };
        // For "gone" the destroyed client is still passed as a non-null reference, so Live has to
        // test for life, not just for null.
        Assert.Same(expected, PavoroAPI.Live(own == "none" ? null : set));
    }
}

/*
 * Checks how long the network indicator shows each state and that its timers survive both a later
 * state and a deactivation of its node. The tests call the status methods directly and send no
 * request themselves; time passes only when they step the runner. Show sets a state and at once
 * asserts that the indicator reports it.
 */
using Pavoro.Tests.Support;

namespace Pavoro.Tests.UI;

public class UiNetworkStatusTests
{
    [Theory]
    [InlineData("done", 2.0)]
    [InlineData("error", 3.0)]
    public void Done_and_error_hide_after_their_time(string show, double seconds)
    {
        var rig = new ClientRig("http://127.0.0.1:1/");
        Show(rig, show);

        // Brackets the deadline: for "done" the image is still there at 1.9 s and gone at 2.1 s.
        rig.Runner.StepSeconds(seconds - 0.1);
        Assert.Equal(show, rig.Indicator);
        rig.Runner.StepSeconds(0.2);
        Assert.Equal("hidden", rig.Indicator);
    }

    [Theory]
    [InlineData("done")]
    [InlineData("error")]
    public void A_later_processing_is_not_hidden_by_an_earlier_timer(string earlier)
    {
        var rig = new ClientRig("http://127.0.0.1:1/");
        Show(rig, earlier);
        rig.Runner.StepSeconds(1);

        Show(rig, "processing");
        Show(rig, "processing");
        // The earlier timer had 1 s ("done") or 2 s ("error") left, so 10 s runs well past it.
        rig.Runner.StepSeconds(10);

        Assert.Equal("processing", rig.Indicator);
    }

    // A screenshot hides every control for a frame, which stops the node's tasks: the hide must still come on time.
    [Theory]
    [InlineData(1.0, 0.1, 2.0)]
    [InlineData(1.0, 5.0, 6.0)]
    [InlineData(0.0, 1.5, 2.0)]
    public void A_done_image_hides_on_time_though_the_indicator_was_deactivated_meanwhile(double shownFor, double awayFor, double hiddenBy)
    {
        var rig = new ClientRig("http://127.0.0.1:1/");
        var root = rig.Status.Node;
        if (shownFor > 0)
        {
            Show(rig, "done");
            rig.Runner.StepSeconds(shownFor);
            root.SetActive(false);
        }
        else
        {
            // Shown while away, as a save finishing during the screenshot's frame would.
            root.SetActive(false);
            // Called without Show, whose check of the visible state is left out while the node is
            // inactive.
            rig.Status.ShowDone();
        }

        rig.Runner.StepSeconds(awayFor);
        root.SetActive(true);
        // The deadline counts from the showing, including time away. Row one waits 2 - 1 - 0.1 +
        // 0.1 = 1 s more; in row two it passed while the node was away, so only 0.1 s is left for
        // hiding.
        rig.Runner.StepSeconds(Math.Max(0.0, hiddenBy - shownFor - awayFor) + 0.1);

        Assert.Equal("hidden", rig.Indicator);
    }

    [Fact]
    public void Coming_back_from_a_deactivation_does_not_hide_what_is_still_due_to_show()
    {
        var rig = new ClientRig("http://127.0.0.1:1/");
        Show(rig, "error");
        rig.Runner.StepSeconds(1);
        rig.Status.Node.SetActive(false);
        rig.Runner.Step();
        rig.Status.Node.SetActive(true);

        // An error lasts 3 s: about 2.5 s have passed after this step and 3.1 s after the next, so
        // the return neither hides it early nor restarts its time.
        rig.Runner.StepSeconds(1.5);
        Assert.Equal("error", rig.Indicator);
        rig.Runner.StepSeconds(0.6);
        Assert.Equal("hidden", rig.Indicator);
    }

    [Fact]
    public void The_processing_image_turns_once_a_second_counter_clockwise()
    {
        var rig = new ClientRig("http://127.0.0.1:1/");
        var spinner = rig.Status.progressIndicator!.Transform;
        Show(rig, "processing");
        var before = spinner.LocalRotation;

        rig.Runner.Step(15);

        // The rotation since the start, applied to the X axis. A quarter of a turn
        // counter-clockwise takes (1, 0) to (0, 1); clockwise would give Y = -1.
        var turned = Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(before) * spinner.LocalRotation);
        Assert.Equal(0f, turned.X, 3);
        Assert.Equal(1f, turned.Y, 3);
    }

    private static void Show(ClientRig rig, string state)
    {
        switch (state)
        {
            case "processing":
                rig.Status.ShowProcessing();
                break;
            case "done":
                rig.Status.ShowDone();
                break;
            // Any other word shows the error image too, but the assertion below then fails unless
            // the word is "error", so a mistyped state cannot pass.
            default:
                rig.Status.ShowError();
                break;
        }

        Assert.Equal(state, rig.Indicator);
    }
}

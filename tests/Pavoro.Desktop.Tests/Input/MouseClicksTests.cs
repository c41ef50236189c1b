using Pavoro.Desktop.Input;

namespace Pavoro.Desktop.Tests.Input;

/// <summary>The left button per frame, from the window library's state and the X server's own presses and releases.</summary>
public sealed class MouseClicksTests
{
    // Each frame: the library's pressed and down flags, then the raw events read ('v' press, '^' release), '|' between frames.
    [Theory]
    // Too short for the library: down for one frame, then up.
    [InlineData("-- v^ | -- | --", "PD | - | -")]
    // The library saw it: taken as it is, never twice.
    [InlineData("PD v | -D | -- ^ | --", "PD | D | - | -")]
    [InlineData("PD v^ | -- | --", "PD | - | -")]
    // The raw press came a frame before the library's.
    [InlineData("-- v | PD | -- ^ | --", "- | PD | - | -")]
    // The press reached us a frame early and the library then missed the whole click.
    [InlineData("-- v | -- ^ | -- | --", "- | PD | - | -")]
    // Two missed clicks in one frame: two taps with a frame up between them.
    [InlineData("-- v^v^ | -- | -- | --", "PD | - | PD | -")]
    // A missed click right after another: it waits for the first to be lifted.
    [InlineData("-- v^ | -- v^ | -- | --", "PD | - | PD | -")]
    // A release whose press came before the window's first frame is none of ours.
    [InlineData("-- ^ | --", "- | -")]
    public void A_click_of_any_length_is_down_then_up_once(string frames, string expected)
    {
        var clicks = new MouseClicks();
        var seen = new List<string>();
        foreach (var frame in frames.Split('|', StringSplitOptions.TrimEntries))
        {
            var parts = frame.Split(' ', 2);
            var raw = parts.Length > 1 ? parts[1].Select(c => c == 'v').ToList() : [];
            clicks.Update(parts[0][0] == 'P', parts[0][1] == 'D', raw, onWindow: true);
            seen.Add(clicks.Pressed || clicks.Down ? (clicks.Pressed ? "P" : string.Empty) + (clicks.Down ? "D" : string.Empty) : "-");
        }

        Assert.Equal(expected, string.Join(" | ", seen));
    }

    [Fact]
    public void A_click_elsewhere_on_the_screen_is_not_a_tap()
    {
        var clicks = new MouseClicks();

        clicks.Update(false, false, [true, false], onWindow: false);
        var first = (clicks.Pressed, clicks.Down);
        clicks.Update(false, false, [], onWindow: true);

        Assert.Equal((false, false), first);
        Assert.Equal((false, false), (clicks.Pressed, clicks.Down));
    }
}

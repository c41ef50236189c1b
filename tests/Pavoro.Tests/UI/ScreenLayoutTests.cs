/*
 * Measures the screen rectangles of graphics and buttons after ScreenFlowTests.GoTo has brought
 * the rig to a screen. One test checks bounds, overlaps and reach by finger for several starts;
 * the other compares button centres on the placement screen. Visible cuts a button down to what
 * its mask shows, and the Graphic extension gives the rectangle it starts from.
 */
using Pavoro.Engine.UI;

namespace Pavoro.Tests.UI;

/// <summary>The screens' layout on the 540 × 1170 phone screen in every screen and mode.</summary>
[Collection(ColourWheelCollection.Name)]
public sealed class ScreenLayoutTests
{
    [Theory]
    [InlineData("discover")]
    [InlineData("discover aiming")]
    [InlineData("selection")]
    [InlineData("add")]
    [InlineData("edit")]
    [InlineData("editing")]
    public void Everything_drawn_lies_on_the_screen_and_the_shown_buttons_neither_overlap_nor_hide_from_a_finger(string screen)
    {
        using var rig = new ScreensRig();
        ScreenFlowTests.GoTo(rig, screen);
        // Lets 30 frames pass so that moving parts such as the edit button can come to rest before
        // being measured.
        rig.Step(30);
        var bounds = new Rect(0f, 0f, rig.Scene.Input.ScreenWidth, rig.Scene.Input.ScreenHeight);

        var drawn = new List<Graphic>();
        rig.Screens.Canvas.CollectGraphics(drawn);
        Assert.NotEmpty(drawn);
        foreach (var g in drawn)
        {
            // A graphic under a mask counts with its clipped part, so list entries scrolled out of
            // view do not fail; half a pixel is allowed for rounding.
            var r = g.ClipRect is { } clip ? g.ScreenRect.Intersect(clip) : g.ScreenRect;
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= bounds.XMax + 0.5f && r.YMax <= bounds.YMax + 0.5f, $"{g.Node.Name} at {r} leaves the screen");
        }

        // List entries count with the part the list shows.
        var buttons = rig.Scene.FindAll<Button>()
            .Where(b => CanvasGroup.AlphaOf(b.Node) > 0f)
            .Select(b => (Button: b, Rect: Visible(b)))
            .Where(b => b.Rect.Width > 0f && b.Rect.Height > 0f)
            .ToList();
        Assert.NotEmpty(buttons);
        for (var i = 0; i < buttons.Count; i++)
        {
            for (var j = i + 1; j < buttons.Count; j++)
            {
                // Buttons that merely share an edge pass, as their common area has no width or
                // height.
                var overlap = buttons[i].Rect.Intersect(buttons[j].Rect);
                Assert.True(overlap.Width <= 0f || overlap.Height <= 0f, $"{buttons[i].Button.Node.Name} and {buttons[j].Button.Node.Name} overlap");
            }

            var (button, rect) = buttons[i];
            // An entry cut off by the list is excused from the finger check: at 120 high with 80
            // showing it is not whole. Buttons that are not interactable are excused too.
            var whole = rect.Height >= button.Graphic().ScreenRect.Height - 0.5f;
            Assert.True(!button.IsInteractable() || !whole || rig.CanTap(button.Node.Name), $"{button.Node.Name} cannot be reached by a finger");
        }
    }

    /// <summary>
    /// Without a mask above the button, its full rectangle counts.
    /// </summary>
    private static Rect Visible(Button button)
    {
        var r = button.Graphic().ScreenRect;
        return RectMask.ClipRectFor(button.Node) is { } clip ? r.Intersect(clip) : r;
    }

    /// <summary>
    /// Mirrored centres add up to the screen width: on a width of 540, a button at x = 60 needs its
    /// partner at 480. Pairs must also share a height, and placeButton must sit in the middle of
    /// the colour wheel.
    /// </summary>
    [Fact]
    public void The_side_buttons_of_the_placement_screen_mirror_each_other()
    {
        using var rig = new ScreensRig();
        ScreenFlowTests.GoTo(rig, "add");
        var width = rig.Scene.Input.ScreenWidth;
        Vector2 At(string name) => rig.Scene.Find(name)!.GetComponent<RectTransform>()!.ScreenRect.Center;

        Assert.Equal(At("undoButton").Y, At("movementToggleButton").Y, 3);
        Assert.Equal(At("redoButton").Y, At("uploadButton").Y, 3);
        Assert.Equal(width, At("undoButton").X + At("movementToggleButton").X, 3);
        Assert.Equal(At("undoButton").X, At("redoButton").X, 3);
        Assert.Equal(At("ColorWheel"), At("placeButton"));
        Assert.Equal(width / 2f, At("placeButton").X, 3);
        Assert.Equal(At("backButton").Y, At("modeSwitchButton").Y, 3);
    }
}

internal static class ButtonLayout
{
    /// <summary>The graphic a finger presses on a button.</summary>
    public static Graphic Graphic(this Button button) => button.Node.GetComponent<Graphic>()!;
}

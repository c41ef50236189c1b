using Pavoro.Engine.Rendering;
using Pavoro.Simulation.Android;
using Pavoro.UI;
using StbImageSharp;

namespace Pavoro.Tests.UI;

/// <summary>The discover screen's share button on the plaza: a picture of the AR view without the controls, shared.</summary>
[Collection(ColourWheelCollection.Name)]
public sealed class ShareButtonTests
{
    [Fact]
    public void The_share_button_writes_the_view_without_any_control_and_hands_it_to_the_share_sheet()
    {
        using var rig = new ScreensRig();
        // Camera pictures show the screen's controls over the view, as a phone's screen does, unless they are hidden.
        var host = new ScreenHost(rig);
        rig.Session.RegisterHostService<IRenderHost>(host);
        ScreenFlowTests.PlaceAndLeave(rig);
        var path = Path.Combine(rig.Session.DataPath, "Screenshot.png");

        Assert.Empty(rig.Play("tap shareButton\nuntil log \"Screenshot saved to: \" 1\nshare \"" + SimulatedShareSheet.CopyPathTarget + "\"\nwait 0.1"));

        Assert.Contains("Screenshot saved to: " + path, rig.Texts);
        Assert.Contains(rig.Texts, t => t.StartsWith("Share result: Shared, selected app: " + SimulatedShareSheet.CopyPathTarget, StringComparison.Ordinal));
        Assert.Equal(path, rig.Session.Phone.ShareSheet.Clipboard);
        Assert.Equal(UIScreens.DISCOVER, rig.Manager.ActiveUI);
        Assert.True(rig.Screens.Root.ActiveSelf);
        Assert.True(rig.CanTap("shareButton"));

        var picture = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 1170), (picture.Width, picture.Height));
        var withControls = host.Draw(controls: true);
        var without = host.Draw(controls: false);
        Assert.True(Differing(picture, withControls) > 5000, "the picture shows the controls");
        Assert.True(Differing(picture, without) < 50, "the picture is not the view without the controls");
    }

    /// <summary>Pixels that differ clearly between a PNG (rows from the top) and a render target (rows from the bottom).</summary>
    private static int Differing(ImageResult picture, RenderTexture target)
    {
        var count = 0;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                // Four bytes per pixel, row by row: at width 540, x = 2 and y = 1 give (540 + 2) *
                // 4 = 2168.
                var i = ((y * picture.Width) + x) * 4;
                // Flips the row: with a height of 1170, picture row 0 is target row 1169.
                var c = target.GetPixel(x, picture.Height - 1 - y);
                // Sum of the red, green and blue differences, from 0 to 3; alpha is ignored. The
                // limit of 0.1 equals about 25 byte steps over the three channels together.
                var d = Math.Abs((picture.Data[i] / 255f) - c.R) + Math.Abs((picture.Data[i + 1] / 255f) - c.G) + Math.Abs((picture.Data[i + 2] / 255f) - c.B);
                if (d > 0.1f)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private sealed class ScreenHost(ScreensRig rig) : IRenderHost
    {
        private readonly SoftwareRenderHost _software = new();

        public void Render(Camera camera, RenderTexture target)
        {
            _software.Render(camera, target);
            // Drawn second, so that the controls lie over the camera's view.
            _software.RenderUi(rig.Scene, target);
        }

        /// <summary>What the camera shows now, with or without the controls.</summary>
        public RenderTexture Draw(bool controls)
        {
            var root = rig.Screens.Root;
            root.SetActive(controls);
            try
            {
                var target = new RenderTexture(rig.Scene.Input.ScreenWidth, rig.Scene.Input.ScreenHeight, 16);
                Render(rig.Camera, target);
                return target;
            }
            finally
            {
                // Ends with the controls active whatever was drawn, even when rendering throws, so
                // a later Draw or tap finds them shown.
                root.SetActive(true);
            }
        }
    }
}

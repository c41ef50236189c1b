/*
 * Checks the pool of render targets, the reading of rendered pixels into a Texture2D, and PNG
 * encoding. A pooled target moves between lent and idle, and IsReleased marks the idle state in
 * which it may not be read. ReadPixels causes the drawing itself: the camera whose target is read
 * is drawn by the registered IRenderHost, or filled with its clear colour when there is none.
 * PatternHost writes each pixel's coordinates as its colour, so a copied pixel reveals where it
 * came from.
 */
using Pavoro.Engine.Rendering;
using Pavoro.TestSupport;
using StbImageSharp;

namespace Pavoro.Engine.Tests.Rendering;

public class RenderTextureTests
{
    [Fact]
    public void Pool_lends_and_reuses_targets_of_the_same_size()
    {
        var pool = new RenderTexturePool(maxIdle: 2);
        var first = pool.Get(320, 240, 16);
        Assert.True(first.IsTemporary);
        Assert.Equal((1, 0), (pool.LentCount, pool.IdleCount));

        pool.Release(first);
        Assert.True(first.IsReleased);
        Assert.Equal((0, 1), (pool.LentCount, pool.IdleCount));
        // A second release must change nothing; listed twice as idle, the target could be lent to
        // two users at once.
        pool.Release(first);
        Assert.Equal(1, pool.IdleCount);

        // Depth bits are part of the match, so the idle 16-bit target does not serve a request for
        // 24.
        Assert.NotSame(first, pool.Get(320, 240, 24));
        var again = pool.Get(320, 240, 16);
        Assert.Same(first, again);
        Assert.False(again.IsReleased);
    }

    [Fact]
    public void Pool_keeps_only_a_few_idle_targets_and_refuses_foreign_ones()
    {
        var pool = new RenderTexturePool(maxIdle: 2);
        // Four different widths, 10 to 40, keep the requests from matching one another, and all
        // are lent before any is returned.
        var lent = Enumerable.Range(1, 4).Select(i => pool.Get(i * 10, 10)).ToList();
        lent.ForEach(pool.Release);
        // Two of the four returned targets fill the idle list and the others are dropped.
        Assert.Equal(2, pool.IdleCount);

        Assert.Throws<ArgumentException>(() => pool.Release(new RenderTexture(8, 8)));
        // Being temporary is not enough: the target must come from the very pool it is returned
        // to.
        Assert.Throws<ArgumentException>(() => pool.Release(new RenderTexturePool().Get(8, 8)));
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.Get(0, 8));
        Assert.Equal("depthBits", Assert.Throws<ArgumentOutOfRangeException>(() => pool.Get(8, 8, 15)).ParamName);
    }

    [Fact]
    public void Shared_pool_round_trip_through_the_static_calls()
    {
        var texture = RenderTexture.GetTemporary(17, 13, 16);
        Assert.Same(RenderTexturePool.Shared, texture.Pool);
        RenderTexture.ReleaseTemporary(texture);
        Assert.True(texture.IsReleased);
        Assert.Throws<ArgumentException>(() => RenderTexture.ReleaseTemporary(new RenderTexture(4, 4)));
    }

    [Fact]
    public void Headless_read_back_renders_the_camera_clear_colour()
    {
        var scene = TestScene.Runner().Scene;
        var camera = scene.CreateNode("camera").AddComponent<Camera>();
        camera.ClearColor = new Color(1f, 0.5f, 0f, 1f);
        camera.TargetTexture = new RenderTexture(8, 4, 16);
        var image = new Texture2D(8, 4);

        // No step has run and no host is registered, so the read-back itself must trigger the
        // fill.
        image.ReadPixels(camera.TargetTexture, new RectInt(0, 0, 8, 4), 0, 0);

        // A byte cannot hold 0.5 exactly, 128 / 255 being 0.502, so Round brings the channels back
        // to the nearest half.
        Assert.Equal(camera.ClearColor, Round(image.GetPixel(7, 3)));
        Assert.True(camera.HasRenderedThisFrame);
    }

    [Fact]
    public void A_registered_host_draws_on_request_and_the_read_back_copies_the_rectangle()
    {
        var runner = TestScene.Runner();
        var host = new PatternHost();
        runner.Scene.Platform.Register<IRenderHost>(host);
        var camera = runner.Scene.CreateNode("camera").AddComponent<Camera>();
        var target = new RenderTexture(4, 4);
        camera.TargetTexture = target;
        var image = new Texture2D(6, 6);

        // The rectangle's corner (1, 2) lands on (2, 1), so each pixel moves by (+1, -1) and
        // source (3, 3) arrives at (4, 2).
        image.ReadPixels(target, new RectInt(1, 2, 3, 2), 2, 1);
        image.ReadPixels(target, new RectInt(0, 0, 1, 1), 0, 0);

        // One drawing per frame serves every read-back of that frame.
        Assert.Equal(1, host.Renders);
        Assert.Equal(Pattern(1, 2), image.GetPixel(2, 1));
        Assert.Equal(Pattern(3, 3), image.GetPixel(4, 2));
        // This pixel lies outside both copies and must keep its initial value.
        Assert.Equal(Color.Clear, image.GetPixel(5, 5));

        // A new frame makes the earlier drawing stale, so the next read-back draws once more.
        runner.Step();
        image.ReadPixels(target, new RectInt(0, 0, 1, 1), 0, 0);
        Assert.Equal(2, host.Renders);
    }

    [Fact]
    public void Read_back_outside_either_image_is_refused()
    {
        var target = new RenderTexture(4, 4);
        var image = new Texture2D(4, 4);
        // The rectangle starts at 2 and is 3 wide, so it ends at 5 in a target of width 4; in the
        // next case 3 + 2 passes the image's edge instead.
        Assert.Equal("rect", Assert.Throws<ArgumentOutOfRangeException>(() => image.ReadPixels(target, new RectInt(2, 2, 3, 1), 0, 0)).ParamName);
        Assert.Equal("destX", Assert.Throws<ArgumentOutOfRangeException>(() => image.ReadPixels(target, new RectInt(0, 0, 2, 2), 3, 0)).ParamName);
        var pool = new RenderTexturePool();
        var released = pool.Get(4, 4);
        pool.Release(released);
        // A released target may already serve another user, so its content can no longer be relied
        // on.
        Assert.Throws<ArgumentException>(() => image.ReadPixels(released, new RectInt(0, 0, 1, 1), 0, 0));
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_with_the_top_row_first()
    {
        var image = new Texture2D(5, 3);
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 5; x++)
            {
                // The channels make each pixel's colour unique, so swapped rows or columns show
                // up, and the alternating alpha shows whether colour survives at half opacity.
                image.SetPixel(x, y, new Color(x / 4f, y / 2f, 0.25f, (x + y) % 2 == 0 ? 1f : 0.5f));
            }
        }

        var png = image.EncodeToPng();
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

        var decoded = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 5; x++)
            {
                // PNG row 0 is our top row.
                var i = ((((2 - y) * 5) + x) * 4);
                // Our rows start at the bottom: the first pixel, at byte 0, is found in PNG row 2
                // at byte 2 * 5 * 4 = 40.
                Assert.Equal(image.Pixels.AsSpan((((y * 5) + x) * 4), 4).ToArray(), decoded.Data.AsSpan(i, 4).ToArray());
            }
        }
    }

    /// <summary>
    /// The colour that PatternHost gives the target pixel at x, y; both must change together.
    /// </summary>
    private static Color Pattern(int x, int y) => new(x / 255f, y / 255f, 1f, 1f);

    /// <summary>
    /// Snaps red, green and blue to 0, 0.5 or 1 and leaves alpha as it is, so it suits only colours
    /// made of those steps.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.R * 2f) / 2f, MathF.Round(c.G * 2f) / 2f, MathF.Round(c.B * 2f) / 2f, c.A);

    private sealed class PatternHost : IRenderHost
    {
        /// <summary>
        /// Counts the drawings, which shows whether read-backs within a frame share one.
        /// </summary>
        public int Renders { get; private set; }

        public void Render(Camera camera, RenderTexture target)
        {
            Renders++;
            // Four bytes per pixel in the order red, green, blue, alpha, row by row from y = 0;
            // coordinates above 255 would wrap in the byte casts.
            var pixels = new byte[target.Width * target.Height * 4];
            for (var y = 0; y < target.Height; y++)
            {
                for (var x = 0; x < target.Width; x++)
                {
                    var i = ((y * target.Width) + x) * 4;
                    (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)x, (byte)y, 255, 255);
                }
            }

            target.SetPixels(pixels);
        }
    }
}

/*
 * Pins the two halves of thinning distant glows: how many particles one drawn particle stands for
 * at a given pixel size, and how much brighter it becomes to make up for them.
 */
using Pavoro.Desktop.Rendering;
using Pavoro.Engine;

namespace Pavoro.Desktop.Tests.Window;

public sealed class GlowThinningTests
{
    /// <summary>
    /// The limit itself still draws every particle; only below it does the step become 2, and at
    /// zero size it is 4.
    /// </summary>
    [Theory]
    [InlineData(40f, 1u)]
    [InlineData(SceneView.ThinParticlePixels, 1u)]
    [InlineData(SceneView.ThinParticlePixels - 0.1f, 2u)]
    [InlineData(SceneView.ThinParticlePixels / 2f, 2u)]
    [InlineData(1f, 4u)]
    [InlineData(0f, 4u)]
    public void Far_glow_particles_are_drawn_one_in_every_few(float pixels, uint every) =>
        Assert.Equal(every, SceneView.KeepEvery(pixels));

    [Theory]
    [InlineData(1f, 0.7f, 0.2f, 0.3f, 2u)]
    [InlineData(1f, 0.7f, 0.2f, 0.2f, 4u)]
    [InlineData(0.2f, 0.1f, 0.1f, 0.8f, 4u)]
    public void A_particle_that_stands_for_others_adds_their_light(float r, float g, float b, float a, uint times)
    {
        // In the third row opacity would need 0.8 × 4 = 3.2, so the colour must rise too: red's
        // light is 0.64.
        var one = new Color(r, g, b, a);
        var brighter = SceneView.Brighter(one, times);

        // Added light is colour times opacity; what a channel cannot hold past full is lost, no more.
        Assert.InRange(brighter.A, 0f, 1f);
        foreach (var (before, after) in new[] { (one.R, brighter.R), (one.G, brighter.G), (one.B, brighter.B) })
        {
            Assert.Equal(MathF.Min(before * a * times, brighter.A), after * brighter.A, 4);
        }
    }

    [Fact]
    public void Near_glows_and_dark_particles_keep_their_colour()
    {
        var amber = new Color(1f, 0.7f, 0.2f, 0.6f);
        Assert.Equal(amber, SceneView.Brighter(amber, 1));
        Assert.Equal(Color.Clear, SceneView.Brighter(Color.Clear, 4));
    }
}

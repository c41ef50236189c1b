/*
 * Checks emission, ageing, stopping, seeding and placement of particles by stepping a scene with a
 * fixed frame time. Setup fixes the rate, the lifetime and the frame time so that counts can be
 * worked out exactly: one particle per frame and eight frames of life. Tests change the settings
 * through its callback, then step the runner and read the emitter's particles. Emission and ageing
 * advance only with the runner's steps, so between steps the state can be examined at rest.
 */
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Rendering;
using Pavoro.TestSupport;

namespace Pavoro.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    // An eighth of a second per frame at eight particles a second: one particle a frame.
    private static (SceneRunner Runner, ParticleEmitter Emitter) Setup(Action<ParticleEmitter>? configure = null)
    {
        var runner = TestScene.Runner(frameTime: 0.125f);
        var node = new Node("beacon");
        var emitter = node.AddComponent<ParticleEmitter>();
        emitter.EmissionRate = 8f;
        emitter.Lifetime = 1f;
        // Runs before the node joins the scene, because PlayOnAwake takes effect on joining and
        // would otherwise be set too late.
        configure?.Invoke(emitter);
        runner.Scene.Add(node);
        return (runner, emitter);
    }

    [Fact]
    public void Playing_emits_at_its_rate_and_particles_die_at_their_lifetime()
    {
        var (runner, emitter) = Setup();
        Assert.True(emitter.IsPlaying);
        runner.Step(4);
        Assert.Equal(4, emitter.ParticleCount);
        // After 16 frames 16 particles have been born, and the first eight have passed their one
        // second.
        runner.Step(12);

        // Particles live one second: a steady state of eight.
        Assert.Equal(8, emitter.ParticleCount);
        Assert.All(emitter.Particles, p => Assert.InRange(p.Age, 0f, 1f));
    }

    [Fact]
    public void Stop_ends_emission_and_is_stopped_only_once_the_last_particle_has_died()
    {
        var (runner, emitter) = Setup();
        runner.Step(8);
        emitter.Stop();
        Assert.False(emitter.IsPlaying);

        var frames = 0;
        while (emitter.ParticleCount > 0)
        {
            // No longer playing and stopped are separate states: between them the remaining
            // particles live on.
            Assert.False(emitter.IsStopped, $"stopped with {emitter.ParticleCount} particles alive");
            runner.Step();
            frames++;
            // Also ends the loop should particles never die; eight frames of 0.125 s are one full
            // lifetime.
            Assert.True(frames <= 8, "particles outlived their lifetime");
        }

        Assert.True(emitter.IsStopped);
        emitter.Play();
        Assert.False(emitter.IsStopped);
        runner.Step();
        // Exactly one particle shows that the pause built up no backlog to be emitted on restart.
        Assert.Equal(1, emitter.ParticleCount);
    }

    [Fact]
    public void Stop_with_clear_removes_the_particles_at_once()
    {
        var (runner, emitter) = Setup();
        runner.Step(3);
        emitter.Stop(clear: true);
        Assert.True(emitter.IsStopped);
    }

    [Fact]
    public void Without_play_on_awake_nothing_is_emitted_until_play()
    {
        var (runner, emitter) = Setup(e => e.PlayOnAwake = false);
        runner.Step(4);
        Assert.False(emitter.IsPlaying);
        // An emitter that has never played and holds no particles already counts as stopped.
        Assert.True(emitter.IsStopped);
        emitter.Play();
        runner.Step(2);
        Assert.Equal(2, emitter.ParticleCount);
    }

    [Fact]
    public void A_particle_keeps_its_serial_while_older_ones_die_before_it()
    {
        var (runner, emitter) = Setup();
        runner.Step(12);
        // ToDictionary throws on a repeated key, so this also checks that no two living particles
        // share a serial.
        var before = emitter.Particles.ToDictionary(p => p.Serial, p => p.Age);
        runner.Step(3);

        // Three died, three were born; the others aged by three frames under the same serial, and none repeats.
        var after = emitter.Particles.ToDictionary(p => p.Serial, p => p.Age);
        // Eight were alive and three have died, which leaves five in both sets; the ages grew by 3
        // * 0.125 = 0.375.
        Assert.Equal(5, after.Keys.Intersect(before.Keys).Count());
        Assert.All(after.Keys.Intersect(before.Keys), s => Assert.Equal(before[s] + 0.375f, after[s], 4));
        Assert.All(after.Keys.Except(before.Keys), s => Assert.True(s > before.Keys.Max(), $"serial {s} came again"));
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector3[] Run(int seed)
        {
            var (runner, emitter) = Setup(e => e.Seed = seed);
            runner.Step(6);
            return [.. emitter.Particles.Select(p => p.Position)];
        }

        // Positions are compared exactly, so any source of chance besides the seed would break
        // this.
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Theory]
    [InlineData(EmissionShape.Sphere, 0.5f)]
    [InlineData(EmissionShape.Circle, 10f)]
    public void Particles_start_within_the_emission_shape(EmissionShape shape, float radius)
    {
        var (runner, emitter) = Setup(e =>
        {
            e.Shape = shape;
            e.ShapeRadius = radius;
            // Without speed the particles stay where they were born, so their positions show the
            // shape alone.
            e.StartSpeed = 0f;
            e.EmissionRate = 400f;
        });
        runner.Step();

        // 400 per second * 0.125 s = 50 particles in a single frame.
        Assert.Equal(50, emitter.ParticleCount);
        Assert.All(emitter.Particles, p => Assert.True(p.Position.Length() <= radius + 1e-4f, $"{p.Position} outside radius {radius}"));
        // Guards against particles that all start at the centre, which would pass the check above.
        Assert.Contains(emitter.Particles, p => p.Position.Length() > radius * 0.5f);
        if (shape == EmissionShape.Circle)
        {
            // The circle lies flat in the XZ plane, so Y must be exactly zero.
            Assert.All(emitter.Particles, p => Assert.Equal(0f, p.Position.Y));
        }
    }

    [Fact]
    public void Local_particles_follow_the_node_and_world_particles_stay()
    {
        var (runner, local) = Setup(e => e.StartSpeed = 0f);
        var world = runner.Scene.CreateNode("world").AddComponent<ParticleEmitter>();
        world.SimulationSpace = SimulationSpace.World;
        world.StartSpeed = 0f;
        // Zero radius and zero speed put the particle at the node's origin, so only the node's
        // movement can shift it.
        world.ShapeRadius = 0f;
        world.EmissionRate = 8f;
        local.ShapeRadius = 0f;
        runner.Step();

        // Both nodes move after the emission and no step follows, so GetWorldPosition must apply
        // the node's current place itself.
        local.Transform.Position = new Vector3(5f, 0f, 0f);
        world.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(new Vector3(5f, 0f, 0f), local.GetWorldPosition(0));
        Assert.Equal(Vector3.Zero, world.GetWorldPosition(0));
    }

    [Fact]
    public void Particles_fade_and_fall()
    {
        var (runner, emitter) = Setup(e =>
        {
            e.StartSpeed = 0f;
            e.ShapeRadius = 0f;
            e.Gravity = 8f;
            e.StartColor = Color.Red;
        });
        runner.Step();
        // Stopping after one frame leaves a single particle, which Assert.Single below relies on.
        emitter.Stop();
        runner.Step(4);

        var p = Assert.Single(emitter.Particles);
        Assert.Equal(0.5f, p.Age, 4);
        // Half the lifetime has passed, so the alpha has dropped from 1 to half.
        Assert.Equal(0.5f, p.Color.A, 4);
        // Free fall gives 8 * 0.5² / 2 = 1 metre; the loose limit leaves room for the error of
        // stepwise integration.
        Assert.True(p.Position.Y < -0.5f);
    }

    [Fact]
    public void Instances_of_a_template_start_without_the_template_particles()
    {
        var runner = TestScene.Runner(frameTime: 0.125f);
        var template = new Node("template");
        var emitter = template.AddComponent<ParticleEmitter>();
        emitter.Emit(5);

        var copy = runner.Scene.Instantiate(template).GetComponent<ParticleEmitter>()!;
        Assert.Equal(0, copy.ParticleCount);
        runner.Step();
        // The template is not part of the scene, so the step neither ages its five particles nor
        // adds to them.
        Assert.Equal(5, emitter.ParticleCount);
        Assert.True(copy.IsPlaying);
        Assert.NotEqual(5, copy.ParticleCount);
    }

    [Fact]
    public void Bad_settings_are_refused_by_name()
    {
        var emitter = new Node("e").AddComponent<ParticleEmitter>();
        Assert.Equal("value", Assert.Throws<ArgumentOutOfRangeException>(() => emitter.ShapeRadius = -1f).ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => emitter.Lifetime = 0f);
        // NaN fails every ordered comparison, so a plain test for a negative value would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => emitter.EmissionRate = float.NaN);
    }
}

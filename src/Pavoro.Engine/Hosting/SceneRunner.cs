using Pavoro.Engine.Platform;

namespace Pavoro.Engine.Hosting;

/// <summary>Steps a scene frame by frame on a manual clock: the headless loop of tests and unpaced runs.</summary>
public sealed class SceneRunner
{
    /// <summary>Runs a new scene on a manual clock of its own, logging to <paramref name="log"/>, on <paramref name="platform"/>.</summary>
    public SceneRunner(Logger log, PlatformServices platform, float frameTime = 1f / 60f)
    {
        Guard.NonNegative(frameTime, nameof(frameTime));
        FrameTime = frameTime;
        Clock = new ManualClock();
        Scene = new Scene(Clock, log, platform);
    }

    /// <summary>Runs a scene that was made with <paramref name="clock"/>.</summary>
    public SceneRunner(Scene scene, ManualClock clock, float frameTime = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(clock);
        Guard.NonNegative(frameTime, nameof(frameTime));
        Scene = scene;
        Clock = clock;
        FrameTime = frameTime;
    }

    public Scene Scene { get; }

    public ManualClock Clock { get; }

    public float FrameTime { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> each (or <paramref name="frameTime"/>).</summary>
    public void Step(int frames = 1, float? frameTime = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var dt = frameTime ?? FrameTime;
        Guard.NonNegative(dt, nameof(frameTime));
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            Scene.Step();
        }
    }

    /// <summary>Runs frames until the given amount of game time has passed.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / FrameTime) - 1e-6);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }
}

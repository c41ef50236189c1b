using Pavoro.Engine;
using Pavoro.Engine.Hosting;
using Pavoro.Engine.Platform;

namespace Pavoro.TestSupport;

/// <summary>The one way tests and benchmarks get a scene: a runner on a manual clock, with its own log and a made-up device.</summary>
public static class TestScene
{
    /// <summary>The made-up phone of test scenes.</summary>
    public static FixedDeviceIdentity Device { get; } = new("test-device", "Test Phone", "Headless", "Test OS");

    /// <summary>
    /// A runner over a new scene. Log lines go to <paramref name="log"/>, or are kept in memory for this scene alone;
    /// the platform is <see cref="Platform"/> unless given.
    /// </summary>
    public static SceneRunner Runner(Logger? log = null, float frameTime = 1f / 60f, PlatformServices? platform = null) =>
        new(log ?? new Logger(new CapturingLogHandler()), platform ?? Platform(), frameTime);

    /// <summary>The test device with a headless application whose data folder lies in the test's output folder (not created here).</summary>
    public static PlatformServices Platform() =>
        new(Device, new HeadlessApplication(Path.Combine(AppContext.BaseDirectory, "app-data")));
}

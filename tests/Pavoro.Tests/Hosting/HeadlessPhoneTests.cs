/*
 * Drives a HeadlessPhone over a simulated phone and checks its frame counts, its aim and its walk.
 * The constructor builds a fresh phone for each case, with permission granted and a fixed seed,
 * and counts frames through the afterFrame callback. That count is compared with the scene's own
 * or with the number a walk should take.
 */
using Pavoro.Engine;
using Pavoro.Hosting;
using Pavoro.Simulation.Device;
using Pavoro.Simulation.Settings;

namespace Pavoro.Tests.Hosting;

/// <summary>The phone tests and benchmarks drive: frames counted as asked, the aim where the phone looks, the walk round a place.</summary>
public sealed class HeadlessPhoneTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pavoro-headless-phone").FullName;
    private readonly HeadlessPhone _phone;
    private int _afterFrames;

    public HeadlessPhoneTests()
    {
        var log = new Logger(new CapturingLogHandler());
        var phone = new SimulatedPhone(new SimulationSettings { DataFolder = _folder, Profile = "driven", Seed = 3, PermissionAnswer = PermissionAnswer.Grant }, log);
        // A sixteenth of a second is exact in binary, so summed frame times do not drift: 5 frames
        // are 0.3125 s.
        _phone = new HeadlessPhone(phone, log, 1f / 16f, afterFrame: () => _afterFrames++);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // The frame the condition first holds on, the most frames allowed, the answer and the frames run.
    [Theory]
    [InlineData(0, 10, true, 0)]
    [InlineData(5, 10, true, 5)]
    [InlineData(10, 10, true, 10)]
    [InlineData(11, 10, false, 10)]
    public void A_wait_runs_frames_until_its_condition_holds_and_no_more_than_allowed(int holdsOn, int maxFrames, bool answer, int framesRun)
    {
        var time = _phone.Scene.Time;
        var start = time.FrameCount;

        // The condition is tested before the first frame and again after the last. So 0 runs no
        // frames, 10 of 10 still succeeds, and 11 of 10 stops after 10 with false.
        var held = _phone.StepUntil(() => time.FrameCount - start >= holdsOn, maxFrames);

        Assert.Equal((answer, framesRun, framesRun), (held, (int)(time.FrameCount - start), _afterFrames));
        Assert.Equal(framesRun / 16.0, _phone.Clock.Seconds, 6);
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(-60f, false)]
    public void Looking_down_finds_the_ground_and_looking_up_finds_none(float pitch, bool meetsPlane)
    {
        // Planes are found by a tracking session, so this comes before any aiming.
        Assert.True(_phone.StartTracking(), "the session never tracked");

        // Positive pitch looks down, negative looks up; the yaw stays as it was.
        Assert.True(_phone.Look(_phone.Phone.Yaw, pitch), "the phone did not turn there and track");

        Assert.Equal(pitch, _phone.Phone.Pitch, 3);
        Assert.Equal(meetsPlane, _phone.AimMeetsPlane());
        // A null point makes the pattern false, so this one line covers both cases: a point below
        // the phone, or none.
        Assert.Equal(meetsPlane, _phone.AimedPlanePoint() is { } point && point.Y < _phone.Phone.Position.Y);
    }

    [Theory]
    [InlineData(120, true)]
    [InlineData(int.MaxValue, false)]
    public void A_walk_round_keeps_its_distance_and_height_and_answers_whether_it_got_there(int doneAfter, bool answer)
    {
        var place = _phone.Phone.Position + new Vector3(0f, -1.6f, 2f);
        var frames = 0;

        // The counter goes up with each test of the condition. It reads 0 before the first frame,
        // so 120 is reached after 120 frames; the other case runs out at 400.
        var done = _phone.WalkRound(place, () => frames++ >= doneAfter, maxFrames: 400);

        Assert.Equal(answer, done);
        var offset = _phone.Phone.Position - place;
        // The distance is measured on the ground plane, leaving height out: 2.5 m round the place
        // and 1.5 m above it.
        Assert.Equal(2.5f, MathF.Sqrt((offset.X * offset.X) + (offset.Z * offset.Z)), 3);
        Assert.Equal(1.5f, offset.Y, 3);
        Assert.Equal(answer ? 120 : 400, _afterFrames);
    }
}

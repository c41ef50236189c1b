/*
 * Records a simulated user's session and replays the recording in a second session, then compares
 * where the two ended. User acts by app time and UnevenClock varies the frame length, so gestures
 * are sampled at different moments for each frame seed. SessionRecording writes the script while
 * the first loop runs; TestSessions plays that text on a separate data folder with the same Args.
 * The snapshots are compared within small tolerances, and the wheel's angle is read from each live
 * scene.
 */
using Pavoro.Engine;
using Pavoro.Hosting;
using Pavoro.Hosting.Scripting;
using Pavoro.Simulation.Settings;
using Pavoro.Placement;
using Pavoro.UI;

namespace Pavoro.Tests.Hosting;

/// <summary>
/// A user session with uneven frame times, as a window has them, recorded as it goes, and the recording replayed
/// headless on a fresh phone with the same seed: the device and the objects end where the user left them.
/// </summary>
[Collection(AppScenesCollection.Name)]
public sealed class RecordingReplayTests : IDisposable
{
    /// <summary>
    /// Both sessions get these arguments, so they share seed 11. The theory's seeds change just the
    /// frame times of the recorded session.
    /// </summary>
    private static readonly string[] Args = ["--headless", "--seed", "11", "--backend", "http://127.0.0.1:9/api/anchors/"];
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-record").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(21)]
    [InlineData(34)]
    public void A_recorded_session_replayed_headless_ends_with_the_same_device_pose_and_objects(int frameTimesSeed)
    {
        var path = Path.Combine(_dir, "recording.txt");
        var logs = new CapturingLogHandler();
        var clock = new UnevenClock(frameTimesSeed);
        var settings = SettingsLoader.Load([.. Args, "--sim", "DataFolder=" + Path.Combine(_dir, "user")], _dir, new Dictionary<string, string>());
        RunSnapshot recorded;
        float recordedHue;
        using (var user = new AppSession(settings, clock, new Logger(logs)))
        {
            var loop = new AppLoop(user);
            var recording = SessionRecording.Start(user, path);
            var person = new User(user);
            // The order within a pass matters: the user's input is set, the recorder is called
            // while the clock still stands at that moment, and then the clock moves on and the
            // frame runs. The last action ends at 13.5 s, which leaves 1.5 s for things to come to
            // rest.
            while (user.Scene.Time.Time < User.EndSeconds)
            {
                person.Act(user.Scene.Time.Time);
                recording.Frame();
                clock.Tick();
                loop.BeginFrame();
                loop.EndFrame();
            }

            recording.Stop();
            // The snapshot and the wheel's angle are taken before the using block disposes the
            // session.
            recorded = user.Snapshot();
            recordedHue = Hue(user);
        }

        var script = File.ReadAllText(path);
        var replayLogs = new CapturingLogHandler();
        using var replay = TestSessions.New(Path.Combine(_dir, "replay"), replayLogs, Args);
        var replayLoop = TestSessions.Scripted(replay, script);
        Assert.True(TestSessions.RunToEnd(replayLoop), "the replay did not end");
        var replayed = replay.Snapshot();

        var report = $"recording:\n{script}\nrecorded: {Describe(recorded)}\nreplayed: {Describe(replayed)}";
        Assert.True(replayLoop.Script!.FailedLines.Count == 0, "failed lines: " + string.Join(", ", replayLoop.Script.FailedLines) + "\n" + report);
        // These checks make sure that the prompt, wheel drag, pinch and circle starting at 9.3 s
        // reached the script, so that matching end states cannot come from gestures that were not
        // recorded.
        Assert.Contains("permission grant CAMERA", script, StringComparison.Ordinal);
        Assert.Contains("drag ColorWheel", script, StringComparison.Ordinal);
        Assert.Contains("pinch", script, StringComparison.Ordinal);
        Assert.Contains("@9.3", script, StringComparison.Ordinal);
        Assert.True(Vector3.Distance(recorded.Device.Position, replayed.Device.Position) <= 0.05f, report);
        Assert.True(Rotations.Angle(recorded.Device.Rotation, replayed.Device.Rotation) <= 1f, report);
        var placed = Assert.Single(recorded.Objects);
        var again = Assert.Single(replayed.Objects);
        Assert.Equal(placed.TemplateId, again.TemplateId);
        Assert.True(Vector3.Distance(placed.Position, again.Position) <= 0.01f, report);
        Assert.True(Rotations.Angle(placed.Rotation, again.Rotation) <= 1f, report);
        Assert.True(Vector3.Distance(placed.Scale, again.Scale) <= 1e-3f, report);
        Assert.Equal(placed.Color, again.Color);
        // The wheel, flicked and let go while turning, came to rest at the same angle.
        Assert.True(MathF.Abs(recordedHue - Hue(replay)) <= 0.5f, $"wheel at {recordedHue}° recorded, {Hue(replay)}° replayed\n{report}");
        // The pinch and the wheel did something, so the comparison above means something.
        Assert.True(placed.Scale.X < 0.99f || placed.Scale.X > 1.01f, report);
    }

    /// <summary>The colour wheel's angle, in degrees.</summary>
    private static float Hue(AppSession session) => session.Scene.FindFirst<ColorPaletteController>()!.Hue * 360f;

    private static string Describe(RunSnapshot s) =>
        $"device {s.Device.Position} {s.Device.Rotation}; " + string.Join("; ", s.Objects.Select(o => $"{o.TemplateId} at {o.Position} {o.Rotation} scale {o.Scale} colour {o.Color}"));

    /// <summary>Frame times between 1/90 and 1/30 s, drawn from a seed.</summary>
    private sealed class UnevenClock(int seed) : IClock
    {
        private readonly Random _random = new(seed);

        public double Seconds { get; private set; }

        /// <summary>
        /// A frame lasts 11.1 ms plus up to 22.2 ms: a draw of 0.5 gives 22.2 ms. It stays below
        /// 1/30 s, which the short windows in User rely on.
        /// </summary>
        public void Tick() => Seconds += (1.0 / 90) + (_random.NextDouble() * ((1.0 / 30) - (1.0 / 90)));
    }

    /// <summary>What a user does in the window, by app time: allow, walk, look down, add a cube, recolour, scale, turn and place it.</summary>
    private sealed class User(AppSession session)
    {
        public const double EndSeconds = 15;
        private double _last;
        /// <summary>
        /// The point found when the tap begins, kept until the finger lifts. Null means that no tap
        /// is under way.
        /// </summary>
        private Vector2? _tap;
        private NodeBox? _wheel;

        public void Act(double now)
        {
            // Movement is scaled by the time since the last call, so the distance covered hardly
            // depends on the frame lengths.
            var dt = (float)(now - _last);
            _last = now;
            var (yaw, tilt) = DeviceOrientation.Of(session.DevicePose.Rotation);
            var position = session.DevicePose.Position;
            var prompts = session.Phone.Permissions.Prompts;
            if (now >= 1 && prompts.Count > 0)
            {
                session.Phone.Permissions.AnswerPrompt(prompts[0], PermissionAnswer.Grant);
            }

            if (now is >= 2.5 and < 3.2)
            {
                // About 0.7 s at 1.4 m/s makes roughly 1 m. The direction is built with a tilt of
                // 0, so the walk stays level.
                position += Vector3.Transform(new Vector3(0, 0, 1.4f * dt), DeviceOrientation.From(yaw, 0));
            }

            if (now is >= 3.2 and < 3.7)
            {
                // Half a second at 90° per second brings the view about 45° down, before the first
                // tap at 4.5 s.
                tilt -= 90 * dt;
            }

            if (now is >= 10 and < 10.25)
            {
                yaw += 80 * dt;
            }

            if (now is >= 13 and < 13.5)
            {
                position += Vector3.Transform(new Vector3(1.4f * dt, 0, 0), DeviceOrientation.From(yaw, 0));
            }

            session.DevicePose = new Pose(position, DeviceOrientation.From(yaw, tilt));
            Tap(now, 4.5, "addObjectButton");
            Tap(now, 5.5, "item-Cube");
            Tap(now, 11.5, "placeButton");
            WheelDrag(now, 6.5);
            // Pinch has to come before Circle. From 9.3 to 9.5 s Pinch is still clearing both
            // fingers while Circle already moves finger 0, and the later call decides where that
            // finger ends up.
            Pinch(now, 8.5);
            Circle(now, 9.3);
        }

        private void Tap(double now, double at, string node)
        {
            // The press window of 0.05 s is longer than the longest frame, 0.033 s, so at least
            // one frame falls inside it. The 0.15 s release window is hit for the same reason.
            if (now >= at && now < at + 0.05)
            {
                _tap ??= session.FindTapPoint(node) ?? throw new InvalidOperationException($"no {node} to tap at {now} s");
                session.SetFinger(0, _tap);
            }
            else if (now >= at + 0.05 && now < at + 0.2 && _tap is not null)
            {
                session.SetFinger(0, null);
                _tap = null;
            }
        }

        /// <summary>100° round the ring in 0.4 s, let go while still turning.</summary>
        private void WheelDrag(double now, double at)
        {
            if (now >= at && now < at + 0.4)
            {
                _wheel ??= session.FindNodeBox(ScriptRecorder.WheelNode) ?? throw new InvalidOperationException("no colour wheel");
                // The angle grows evenly with time: 0.2 s into the drag it is 50°. The box is
                // looked up once, so the whole drag is measured against the same ring.
                var a = (float)((now - at) / 0.4 * 100) * Rotations.Deg2Rad;
                session.SetFinger(0, _wheel.Value.At(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.8f));
            }
            else if (now >= at + 0.4 && now < at + 1 && _wheel is not null)
            {
                session.SetFinger(0, null);
                _wheel = null;
            }
        }

        /// <summary>One finger round the object's screen point, 130° in 0.6 s, 200 px from it.</summary>
        private void Circle(double now, double at)
        {
            if (now >= at && now < at + 0.6)
            {
                var manipulator = session.Scene.FindFirst<ManipulateObjects>()!;
                // The object's screen point is worked out again in each frame, so the circle stays
                // centred on it if it moves. Halfway, at 0.3 s, the finger stands at 65°.
                var c = manipulator.arCamera!.WorldToScreenPoint(manipulator.manipulatedObject!.transform.Position);
                var centre = session.ToScreen(new Vector2(c.X, c.Y));
                var a = (float)((now - at) / 0.6 * 130) * Rotations.Deg2Rad;
                session.SetFinger(0, centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 200));
            }
            else if (now >= at + 0.6 && now < at + 0.8)
            {
                session.SetFinger(0, null);
            }
        }

        /// <summary>Two fingers 160 px apart spreading to 220 px over 0.5 s, held a moment, lifted.</summary>
        private void Pinch(double now, double at)
        {
            if (now >= at && now < at + 0.6)
            {
                // Half the gap goes from 80 to 110 px: after 0.25 s it is 95, so the fingers are
                // 190 px apart. The clamp holds 110 from 0.5 s until the lift at 0.6 s.
                var half = 80 + (30 * (float)Math.Clamp((now - at) / 0.5, 0, 1));
                session.SetFinger(0, new Vector2(270 - half, 700));
                session.SetFinger(1, new Vector2(270 + half, 700));
            }
            else if (now >= at + 0.6 && now < at + 1)
            {
                session.SetFinger(0, null);
                session.SetFinger(1, null);
            }
        }
    }
}

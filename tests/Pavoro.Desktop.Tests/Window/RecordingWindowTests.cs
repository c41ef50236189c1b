/*
 * Drives the real app on a virtual screen through xdotool and checks what its recorder writes. The
 * first test finds the buttons in a headless session, converts their phone coordinates to window
 * pixels, records a walk and a placement, then replays the script in a second process and compares
 * the two JSON dumps. The second toggles recording with F9 and reads the saved script. Both must
 * wait for the first drawn frame and focus the window before sending keys, and must end the app
 * before judging its exit code. Files go under one temporary folder, deleted on disposal.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pavoro.Desktop.Hosting;
using Pavoro.Desktop.Rendering;
using Pavoro.Engine;
using Pavoro.Hosting;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Desktop.Tests.Window;

/// <summary>
/// A session in the window driven by real key and mouse events, recorded with --record and ended by SIGTERM, then
/// replayed headless with the command line its first lines give: the device and the object end where the user left them.
/// </summary>
[Collection(Hosting.AppScenesCollection.Name)]
public sealed partial class RecordingWindowTests : IDisposable
{
    /// <summary>
    /// Shared by the windowed runs and the headless search for the buttons, so that both start from
    /// the same seed, permission answer and backend and show the same screens.
    /// </summary>
    private static readonly string[] Run = ["--seed", "9", "--sim", "PermissionAnswer=Grant", "--backend", "http://127.0.0.1:9/api/anchors/"];
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-recording").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_recorded_window_session_replays_headless_to_the_same_device_pose_and_object()
    {
        // The search has a data folder of its own, so nothing it stores reaches the recorded
        // session.
        var points = PhonePoints.Find(Path.Combine(_dir, "probe"));
        using var screen = VirtualScreen.Start(1366, 768);
        var recording = Path.Combine(_dir, "session.txt");
        var recordedDump = Path.Combine(_dir, "recorded.json");
        using var run = AppRun.Start(Path.Combine(_dir, "data"), [.. Run, "--record", recording, "--dump", recordedDump], screen.Display);
        Assert.True(run.WaitForOutput("First frame of scene 'Main' drawn", TimeSpan.FromSeconds(60)), "the main scene was not drawn: " + run.Report());
        // xdotool prints one window id per line; the first is taken.
        var window = screen.Xdotool("search", "--sync", "--name", "Pavoro").Split('\n')[0];
        // The key events below name no window, so they go to whichever one has the focus.
        screen.Xdotool("windowfocus", "--sync", window);
        var frame = PhoneFrameOf(run);
        // Turns a phone point into xdotool arguments: scaled, shifted by the phone's corner in the
        // window, and rounded to whole pixels. With a corner at x 100 and a scale of 0.5, phone x
        // 270 becomes 235. Returning arguments instead of running them lets several moves share
        // one command.
        string[] At(Vector2 phone) =>
        [
            "mousemove", "--window", window,
            ((int)MathF.Round(frame.X + (phone.X * frame.Scale))).ToString(CultureInfo.InvariantCulture),
            ((int)MathF.Round(frame.Y + (phone.Y * frame.Scale))).ToString(CultureInfo.InvariantCulture),
        ];
        // The button stays down for 0.1 s so that press and release are apart, and the second
        // afterwards gives the screen time to change before the next click.
        void Click(Vector2 phone) => screen.Xdotool([.. At(phone), "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "1"]);

        // Walk, tilt down at the floor and turn right, holding keys as a user does.
        screen.Xdotool("keydown", "w", "sleep", "0.6", "keyup", "w", "keydown", "Down", "sleep", "0.45", "keyup", "Down", "keydown", "Right", "sleep", "0.2", "keyup", "Right", "sleep", "1");
        Click(points.AddObject);
        Click(points.Cube);
        // A flick round the colour wheel, let go while it turns: it spins on and slows down.
        var flick = new List<string>(At(points.Wheel.At(new Vector2(0.8f, 0)))) { "mousedown", "1" };
        // Ten steps of 12 degrees, 0.03 s apart, take the pointer from 0 to 120 degrees at 0.8 of
        // the wheel's radius in about 0.3 s.
        for (var i = 1; i <= 10; i++)
        {
            var a = i * 12f * Rotations.Deg2Rad;
            flick.AddRange([.. At(points.Wheel.At(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.8f)), "sleep", "0.03"]);
        }

        // The release follows the last move closely, so the wheel still has speed; the 4 s let the
        // spin run out before the object is placed.
        screen.Xdotool([.. flick, "mouseup", "1", "sleep", "4"]);
        Click(points.Place);
        run.Terminate();
        // The recording and the dump are read only after the process has ended.
        var (code, output, error) = run.WaitForExit();
        Assert.True(code == 0, $"exit {code}: {string.Join('\n', output)}\n{string.Join('\n', error)}");

        var script = File.ReadAllText(recording);
        Assert.Contains("tap addObjectButton", script, StringComparison.Ordinal);
        Assert.Contains("tap item-Cube", script, StringComparison.Ordinal);
        Assert.Contains("drag ColorWheel", script, StringComparison.Ordinal);
        Assert.Contains("tap placeButton", script, StringComparison.Ordinal);
        // Splitting at spaces is enough because the pattern refuses a line with an apostrophe, and
        // so any argument quoted that way.
        var replayArgs = ReplayCommand().Match(script) is { Success: true } m ? m.Groups["args"].Value.Split(' ') : throw new Xunit.Sdk.XunitException("no replay line:\n" + script);
        var replayedDump = Path.Combine(_dir, "replayed.json");
        // The recorded arguments come first and the replay's own are appended. A fresh data folder
        // keeps objects saved by the recorded session out of the replay, where they would upset
        // the count below.
        var replay = AppProcess.Run(Path.Combine(_dir, "replay"), [.. replayArgs, "--headless", "--unpaced", "--dump", replayedDump, "--sim", "DataFolder=" + Path.Combine(_dir, "replay")]);
        // Built before the exit code is checked so that each later failure can show both sides; a
        // failed replay may have left no dump, hence the test for the file.
        var report = $"recording:\n{script}\nreplay exit {replay.ExitCode}: {replay.Error}\nrecorded: {File.ReadAllText(recordedDump)}\nreplayed: {(File.Exists(replayedDump) ? File.ReadAllText(replayedDump) : "none")}";
        Assert.True(replay.ExitCode == 0, report);

        using var recorded = JsonDocument.Parse(File.ReadAllText(recordedDump));
        using var replayed = JsonDocument.Parse(File.ReadAllText(replayedDump));
        var (a0, b0) = (recorded.RootElement.GetProperty("device"), replayed.RootElement.GetProperty("device"));
        Assert.True(Vector3.Distance(Vec(a0, "position"), Vec(b0, "position")) <= 0.05f, report);
        // Yaw goes through DeltaAngle because headings of 359.8 and 0.2 degrees are 0.4 apart, not
        // 359.6; tilt is simply subtracted.
        Assert.True(MathF.Abs(Rotations.DeltaAngle(Num(a0, "yaw"), Num(b0, "yaw"))) <= 1f && MathF.Abs(Num(a0, "tilt") - Num(b0, "tilt")) <= 1f, report);
        // Exactly one object must exist on each side, matching the single click on the place
        // button.
        var placed = Assert.Single(recorded.RootElement.GetProperty("objects").EnumerateArray());
        var again = Assert.Single(replayed.RootElement.GetProperty("objects").EnumerateArray());
        Assert.Equal(placed.GetProperty("templateId").GetString(), again.GetProperty("templateId").GetString());
        Assert.True(Vector3.Distance(Vec(placed, "position"), Vec(again, "position")) <= 0.01f, report);
        Assert.True(Rotations.Angle(Quat(placed), Quat(again)) <= 1f, report);
        Assert.True(Vector3.Distance(Vec(placed, "scale"), Vec(again, "scale")) <= 1e-3f, report);
        // Colours are compared as exact text, so the replayed flick must leave the wheel at the
        // same colour, with no tolerance.
        Assert.Equal(placed.GetProperty("color").GetString(), again.GetProperty("color").GetString());
        Assert.Equal(recorded.RootElement.GetProperty("places").GetArrayLength(), replayed.RootElement.GetProperty("places").GetArrayLength());
    }

    [Fact]
    public void F9_starts_and_stops_a_recording_in_the_phone_s_data_folder()
    {
        using var screen = VirtualScreen.Start(1366, 768);
        var data = Path.Combine(_dir, "data");
        using var run = AppRun.Start(data, Run, screen.Display);
        Assert.True(run.WaitForOutput("First frame of scene 'Main' drawn", TimeSpan.FromSeconds(60)), "the main scene was not drawn: " + run.Report());
        var window = screen.Xdotool("search", "--sync", "--name", "Pavoro").Split('\n')[0];
        screen.Xdotool("windowfocus", "--sync", window);

        // One xdotool command holds the whole sequence, so the pauses between the presses don't
        // depend on how fast processes start.
        screen.Xdotool("key", "--delay", "0", "F9", "sleep", "0.3", "keydown", "w", "sleep", "0.3", "keyup", "w", "sleep", "0.3", "key", "--delay", "0", "F9");
        Assert.True(run.WaitForOutput("Recording saved to", TimeSpan.FromSeconds(30)), "F9 saved no recording: " + run.Report());
        run.Terminate();
        var (code, output, _) = run.WaitForExit();

        Assert.True(code == 0, run.Report());
        // A single file also shows that the second F9 ended the recording rather than beginning
        // another.
        var saved = Assert.Single(Directory.GetFiles(data, "*.txt", SearchOption.AllDirectories));
        Assert.Equal("recordings", Path.GetFileName(Path.GetDirectoryName(saved)));
        Assert.Matches(@"^Pavoro-\d{8}-\d{6}-\d{3}\.txt$", Path.GetFileName(saved));
        Assert.Contains(output, l => l.EndsWith("Recording to " + saved, StringComparison.Ordinal));
        Assert.Contains(output, l => l.EndsWith("Recording saved to " + saved, StringComparison.Ordinal));
        // The walk between the two presses, and nothing after the second.
        var poses = ScriptParser.ParseFile(saved).Where(s => s.Verb == ScriptVerb.Pose).ToList();
        // The count is tested first, so a script with fewer than two poses fails with its text
        // instead of an index error. The third number of the pose must grow by more than 0.2 while
        // W is held.
        Assert.True(poses.Count >= 2 && poses[^1].Numbers[2] > poses[0].Numbers[2] + 0.2f, File.ReadAllText(saved));
    }

    /// <summary>
    /// Reads the window size from the app's own output and passes it to WindowLayout, so clicks
    /// follow the layout code instead of fixed offsets. The output must already hold the window
    /// line, so call this after the first frame is drawn.
    /// </summary>
    private static PhoneFrame PhoneFrameOf(AppRun run)
    {
        var line = WindowLine().Match(run.Report());
        Assert.True(line.Success, "no window line: " + run.Report());
        int Int(string group) => int.Parse(line.Groups[group].Value, CultureInfo.InvariantCulture);
        return WindowLayout.PhoneIn(Int("w"), Int("h"), StatusLine.BandHeight, 540, 1170);
    }

    private static float Num(JsonElement e, string name) => e.GetProperty(name).GetSingle();

    /// <summary>
    /// The list pattern accepts exactly three numbers; any other length throws with the property's
    /// name.
    /// </summary>
    private static Vector3 Vec(JsonElement e, string name) =>
        e.GetProperty(name).EnumerateArray().Select(v => v.GetSingle()).ToArray() is [var x, var y, var z] ? new Vector3(x, y, z) : throw new FormatException(name);

    /// <summary>
    /// The four numbers are read in the order x, y, z, w.
    /// </summary>
    private static Quaternion Quat(JsonElement e) =>
        e.GetProperty("rotation").EnumerateArray().Select(v => v.GetSingle()).ToArray() is [var x, var y, var z, var w] ? new Quaternion(x, y, z, w) : throw new FormatException("rotation");

    [GeneratedRegex(@"Window (?<w>\d+) × (?<h>\d+) at")]
    private static partial Regex WindowLine();

    /// <summary>
    /// Multiline lets the anchors match at each line of the script. The arguments must reach the
    /// end of the line without an apostrophe, otherwise there is no match and the test stops with
    /// the script's text.
    /// </summary>
    [GeneratedRegex(@"^#\s+dotnet run --project src/Pavoro.Desktop -- (?<args>[^'\n]+)$", RegexOptions.Multiline)]
    private static partial Regex ReplayCommand();

    /// <summary>Where the phone screen's buttons and colour wheel are, found in a headless session of the same app.</summary>
    private sealed record PhonePoints(Vector2 AddObject, Vector2 Cube, NodeBox Wheel, Vector2 Place)
    {
        /// <summary>
        /// Taps through the same screens as the test will, since the later points can only be
        /// looked up once the earlier taps have opened their screens. A node that can't be found
        /// throws, naming what is missing.
        /// </summary>
        public static PhonePoints Find(string dataFolder)
        {
            var settings = SettingsLoader.Load([.. Run, "--headless", "--sim", "DataFolder=" + dataFolder], dataFolder, new Dictionary<string, string>());
            using var session = new AppSession(settings, new ManualClock(), new Logger(new CapturingLogHandler()));
            var loop = new AppLoop(session);
            void Frames(int n)
            {
                for (var i = 0; i < n; i++)
                {
                    loop.BeginFrame();
                    loop.EndFrame();
                }
            }

            // Looks the point up before pressing, holds the finger for one frame, then runs 60
            // more so that the next screen has settled when the caller searches it.
            Vector2 Tap(string node)
            {
                var point = session.FindTapPoint(node) ?? throw new InvalidOperationException($"no {node} to tap");
                session.SetFinger(0, point);
                Frames(1);
                session.SetFinger(0, null);
                Frames(60);
                return point;
            }

            Frames(60);
            var add = Tap("addObjectButton");
            var cube = Tap("item-Cube");
            var wheel = session.FindNodeBox(ScriptRecorder.WheelNode) ?? throw new InvalidOperationException("no colour wheel");
            // Only located, not tapped: no later point depends on it.
            var place = session.FindTapPoint("placeButton") ?? throw new InvalidOperationException("no place button");
            return new PhonePoints(add, cube, wheel, place);
        }
    }
}

using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Hosting;

namespace Pavoro.Tests.Hosting;

/// <summary>The start-up scene on the simulated phone: the permission prompt, the main scene after the third grant, and the refusal that quits.</summary>
// One test runs the whole program, which takes over the process-wide log: never beside another program run.
[Collection("Program runs")]
public sealed class StartupTests : IDisposable
{
    private const string Camera = "android.permission.CAMERA";
    private const string Location = "android.permission.ACCESS_FINE_LOCATION";
    private const string Storage = "android.permission.WRITE_EXTERNAL_STORAGE";

    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-startup").FullName;
    private readonly CapturingLogHandler _logs = new();
    private int _mainBuilds;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_three_permissions_are_asked_at_once_and_the_main_scene_opens_once_after_the_third_grant()
    {
        using var session = NewSession();
        var loop = new AppLoop(session);
        Step(loop, 2);
        Assert.Equal([Camera, Location, Storage], session.Phone.Permissions.Prompts.Select(p => p.Permission));

        foreach (var name in new[] { "CAMERA", "ACCESS_FINE_LOCATION" })
        {
            Assert.True(session.AnswerPermission("grant", name));
            Step(loop, 5);
            Assert.Equal((StartupScene.NodeName, 0), (session.Scene.Name, session.SceneIndex));
        }

        Assert.True(session.AnswerPermission("grant", Storage));
        Step(loop, 5);

        Assert.Equal(("Main", 1), (session.Scene.Name, session.SceneIndex));
        Assert.Equal(1, _mainBuilds);
        Assert.Empty(session.Phone.Permissions.Prompts);
        Assert.Equal(IScreenSleep.NeverSleep, session.Phone.Screen.SleepTimeout);
        Assert.Equal(0, session.ExitCode);
        Assert.False(session.Scene.Platform.Application.IsQuitting);
    }

    [Fact]
    public void A_script_that_grants_on_its_first_line_opens_the_main_scene()
    {
        using var session = NewSession();
        var loop = TestSessions.Scripted(session, "permission grant\nwait 0.2");

        TestSessions.RunToEnd(loop, 30);
        Assert.Equal(("Main", 1), (session.Scene.Name, session.SceneIndex));
        Assert.Empty(loop.Script!.FailedLines);
        Assert.Equal(1, _mainBuilds);
    }

    [Fact]
    public void Grants_from_the_setting_and_grants_remembered_from_an_earlier_run_open_the_main_scene_without_a_prompt()
    {
        using (var earlier = NewSession("--sim", "PermissionAnswer=Grant"))
        {
            Step(new AppLoop(earlier), 3);
            Assert.Equal(("Main", 1), (earlier.Scene.Name, earlier.SceneIndex));
            Assert.Empty(earlier.Phone.Permissions.Prompts);
        }

        // The profile keeps what the earlier run granted, as a phone does for an installed app.
        using var session = NewSession();
        Step(new AppLoop(session), 3);

        Assert.Equal(("Main", 1), (session.Scene.Name, session.SceneIndex));
        Assert.Empty(session.Phone.Permissions.Prompts);
        Assert.Equal(2, _mainBuilds);
    }

    [Theory]
    [InlineData("permission grant")]
    [InlineData("permission grant CAMERA\npermission grant")]
    public void A_script_that_grants_on_a_phone_that_granted_in_an_earlier_run_passes_at_once(string steps)
    {
        using (var earlier = NewSession("--sim", "PermissionAnswer=Grant"))
        {
            Step(new AppLoop(earlier), 3);
        }

        _logs.Clear();
        using var session = NewSession();
        var loop = TestSessions.Scripted(session, steps + "\nwait 0.2");

        TestSessions.RunToEnd(loop, 30);
        Assert.True(loop.Script!.Finished);
        Assert.Empty(loop.Script.FailedLines);
        Assert.Equal(0, session.ExitCode);
        Assert.Equal(("Main", 1), (session.Scene.Name, session.SceneIndex));
        Assert.Contains(_logs.Texts, t => t.StartsWith("Script line 1 (permission): ", StringComparison.Ordinal) && t.EndsWith("is granted already; there is no prompt to answer.", StringComparison.Ordinal));
        Assert.DoesNotContain(_logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("deny", "CAMERA")]
    [InlineData("never", "CAMERA")]
    [InlineData("deny", "WRITE_EXTERNAL_STORAGE")]
    [InlineData("never", "ACCESS_FINE_LOCATION")]
    public void A_refusal_shows_the_toast_for_two_seconds_then_quits_with_the_refusal_code_whatever_the_other_answers(string answer, string refused)
    {
        using var session = NewSession();
        // The refusal is answered first; the grants that follow it do not matter.
        var loop = TestSessions.Scripted(session, $"wait 0.1\npermission {answer} {refused}\npermission grant");

        var frames = 0;
        double? refusedAt = null;
        for (; frames < 1000 && Frame(loop); frames++)
        {
            if (refusedAt is null && session.Phone.Toasts.Current is not null)
            {
                refusedAt = session.Scene.Time.Time;
            }
        }

        Assert.True(frames < 1000, "the app never quit");
        Assert.Equal(PermissionRequester.RefusedExitCode, session.ExitCode);
        Assert.Equal(Program.ExitPermissionRefused, session.ExitCode);
        var toast = Assert.Single(session.Phone.Toasts.History);
        Assert.Equal("Permission Error.", toast.Message);
        // The window shows the toast for its short duration; the app quits as it ends, not before.
        Assert.InRange(session.Scene.Time.Time - refusedAt!.Value, 1.95, 2.1);
        Assert.Equal(0, _mainBuilds);
        Assert.Equal((StartupScene.NodeName, 0), (session.Scene.Name, session.SceneIndex));
        var error = Assert.Single(_logs.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith($"Permission {refused} was refused; the app quits.", error.Text);
    }

    [Fact]
    public void A_permission_refused_for_good_in_an_earlier_run_ends_the_next_one_without_a_prompt()
    {
        using (var earlier = NewSession())
        {
            var first = TestSessions.Scripted(earlier, "wait 0.1\npermission never ACCESS_FINE_LOCATION\npermission grant");
            Assert.True(TestSessions.RunToEnd(first, 1000));
        }

        _logs.Clear();
        using var session = NewSession();
        var loop = new AppLoop(session);

        Assert.True(TestSessions.RunToEnd(loop, 1000));
        Assert.Equal(PermissionRequester.RefusedExitCode, session.ExitCode);
        Assert.Empty(session.Phone.Permissions.Prompts);
        Assert.Contains(_logs.Texts, t => t.StartsWith("Permission ACCESS_FINE_LOCATION was refused", StringComparison.Ordinal));
        Assert.Equal(0, _mainBuilds);
    }

    [Fact]
    public void A_headless_program_run_with_the_permission_refused_exits_with_the_refusal_code()
    {
        var dump = Path.Combine(_dir, "dump.json");
        var code = Program.Run(
            ["--headless", "--unpaced", "--seconds", "30", "--dump", dump, "--seed", "2", "--backend", "http://127.0.0.1:9/api/anchors/",
             "--sim", "DataFolder=" + _dir, "--sim", "PermissionAnswer=Deny"],
            display: null);

        Assert.Equal(Program.ExitPermissionRefused, code);
        // It ended soon after the toast, not at the time limit, and still wrote its exit dump.
        var time = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("time").GetDouble();
        Assert.InRange(time, 1.9, 3);
    }

    private static bool Frame(AppLoop loop)
    {
        loop.BeginFrame();
        return loop.EndFrame();
    }

    private static void Step(AppLoop loop, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Assert.True(Frame(loop));
        }
    }

    private AppSession NewSession(params string[] args)
    {
        var scenes = new SceneRegistry();
        scenes.Add(SceneRegistry.StartupIndex, StartupScene.NodeName, StartupScene.Build);
        scenes.Add(SceneRegistry.MainIndex, "Main", (_, _) => _mainBuilds++);
        var settings = SettingsLoader.Load([.. args, "--sim", "DataFolder=" + _dir], _dir, new Dictionary<string, string>());
        return new AppSession(settings, new ManualClock(), new Logger(_logs), scenes);
    }
}

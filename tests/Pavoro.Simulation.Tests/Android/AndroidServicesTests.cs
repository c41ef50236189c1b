using Pavoro.Engine.Platform;
using Pavoro.Simulation.Android;
using Pavoro.Simulation.Settings;

namespace Pavoro.Simulation.Tests.Android;

public class AndroidServicesTests
{
    private const string Camera = "android.permission.CAMERA";
    private const string Storage = "android.permission.WRITE_EXTERNAL_STORAGE";

    [Fact]
    public void A_prompt_answers_each_permission_on_the_main_thread_and_remembers_the_answer()
    {
        using var t = new TestPhone(configure: s => s.PermissionAnswer = PermissionAnswer.Ask);
        var permissions = t.Scene.Platform.Require<IRuntimePermissions>();
        var answers = new List<string>();
        var callbacks = new PermissionCallbacks
        {
            Granted = p => answers.Add("granted " + p),
            Denied = p => answers.Add("denied " + p),
            DeniedAndDontAskAgain = p => answers.Add("never " + p),
        };
        permissions.RequestPermissions([Camera, SimulatedLocationServiceName, Storage], callbacks);
        Assert.Equal(3, t.Phone.Permissions.Prompts.Count);
        Assert.Equal("CAMERA", t.Phone.Permissions.Prompts[0].ShortName);

        t.Phone.Permissions.AnswerNext(PermissionAnswer.Grant);
        t.Phone.Permissions.AnswerNext(PermissionAnswer.Deny);
        t.Phone.Permissions.AnswerNext(PermissionAnswer.DenyAndDontAskAgain);
        Assert.Empty(answers);
        t.Runner.Step();
        Assert.Equal(["granted " + Camera, "denied " + SimulatedLocationServiceName, "never " + Storage], answers);
        Assert.True(permissions.HasPermission(Camera));
        Assert.False(permissions.HasPermission(Storage));

        // The next run of the same profile remembers the grant and the refusal to be asked again.
        using var again = new TestPhone(t.DataFolder, configure: s => s.PermissionAnswer = PermissionAnswer.Ask);
        answers.Clear();
        again.Phone.Permissions.RequestPermissions([Camera, Storage], callbacks);
        Assert.Empty(again.Phone.Permissions.Prompts);
        again.Runner.Step();
        Assert.Equal(["granted " + Camera, "never " + Storage], answers);
    }

    [Theory]
    [InlineData(PermissionAnswer.Grant)]
    [InlineData(PermissionAnswer.DenyAndDontAskAgain)]
    public void A_request_answered_by_the_settings_is_remembered_whole(PermissionAnswer answer)
    {
        using var t = new TestPhone(configure: s => s.PermissionAnswer = answer);
        t.Phone.Permissions.RequestPermissions([Camera, SimulatedLocationServiceName, Storage]);

        using var again = new TestPhone(t.DataFolder, configure: s => s.PermissionAnswer = PermissionAnswer.Ask);
        var answers = new List<string>();
        again.Phone.Permissions.RequestPermissions([Camera, SimulatedLocationServiceName, Storage], new PermissionCallbacks
        {
            Granted = p => answers.Add("granted " + p),
            DeniedAndDontAskAgain = p => answers.Add("never " + p),
        });
        Assert.Empty(again.Phone.Permissions.Prompts);
        again.Runner.Step();
        var said = answer == PermissionAnswer.Grant ? "granted " : "never ";
        Assert.Equal([said + Camera, said + SimulatedLocationServiceName, said + Storage], answers);
    }

    [Fact]
    public void Toasts_show_one_after_another_and_go()
    {
        using var t = new TestPhone();
        var toasts = t.Phone.Toasts;
        t.Scene.Platform.Require<IToasts>().Show("Permission Error.");
        toasts.Show("Second", longDuration: true);
        Assert.Equal("Permission Error.", toasts.Current!.Message);
        t.Runner.StepSeconds(2.05);
        Assert.Equal("Second", toasts.Current!.Message);
        t.Runner.StepSeconds(3.6);
        Assert.Null(toasts.Current);
        Assert.Equal(2, toasts.History.Count);
    }

    [Fact]
    public void The_screen_can_be_kept_awake()
    {
        using var t = new TestPhone();
        var screen = t.Scene.Platform.Require<IScreenSleep>();
        Assert.Equal(SimulatedScreen.SystemDefaultTimeout, screen.SleepTimeout);
        screen.SleepTimeout = IScreenSleep.NeverSleep;
        Assert.Equal(-1, t.Phone.Screen.SleepTimeout);
        Assert.Throws<ArgumentOutOfRangeException>(() => screen.SleepTimeout = -5);
    }

    [Fact]
    public void The_share_sheet_reports_the_chosen_target_or_not_shared()
    {
        using var t = new TestPhone();
        var file = Path.Combine(t.Phone.PersistentDataPath, "Screenshot.png");
        File.WriteAllBytes(file, [1, 2, 3]);
        var results = new List<(ShareResult, string?)>();
        var sheet = t.Scene.Platform.Require<IShareSheet>();

        sheet.ShareFile(file, null, (r, app) => results.Add((r, app)));
        Assert.True(t.Phone.ShareSheet.Choose(SimulatedShareSheet.SaveTarget));
        sheet.ShareFile(file, null, (r, app) => results.Add((r, app)));
        Assert.True(t.Phone.ShareSheet.Choose(SimulatedShareSheet.CopyPathTarget));
        sheet.ShareFile(file, null, (r, app) => results.Add((r, app)));
        t.Phone.ShareSheet.Cancel();
        sheet.ShareFile(Path.Combine(t.Phone.PersistentDataPath, "missing.png"), null, (r, app) => results.Add((r, app)));
        t.Phone.ShareSheet.Choose(SimulatedShareSheet.SaveTarget);
        Assert.Empty(results);
        t.Runner.Step();

        Assert.Equal([(ShareResult.Shared, SimulatedShareSheet.SaveTarget), (ShareResult.Shared, SimulatedShareSheet.CopyPathTarget), (ShareResult.NotShared, null), (ShareResult.NotShared, SimulatedShareSheet.SaveTarget)], results);
        var copy = Assert.Single(Directory.GetFiles(t.Settings.PicturesFolder!));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(copy));
        Assert.Equal(file, t.Phone.ShareSheet.Clipboard);
    }

    [Fact]
    public void Profiles_are_separate_phones_with_stable_ids()
    {
        using var alice = new TestPhone(profile: "alice");
        using var bob = new TestPhone(alice.DataFolder, profile: "bob");
        using var aliceAgain = new TestPhone(alice.DataFolder, profile: "alice");
        Assert.NotEqual(alice.Phone.Device.UniqueIdentifier, bob.Phone.Device.UniqueIdentifier);
        Assert.Equal(alice.Phone.Device.UniqueIdentifier, aliceAgain.Phone.Device.UniqueIdentifier);
        Assert.NotEqual(alice.Phone.PersistentDataPath, bob.Phone.PersistentDataPath);
        Assert.Equal(alice.Phone.Store.FilePath, bob.Phone.Store.FilePath);
        Assert.StartsWith("Android", alice.Scene.Platform.Device.OperatingSystem, StringComparison.Ordinal);
        Assert.Same(alice.Phone.Device, alice.Scene.Platform.Device);
        Assert.Equal(alice.Phone.PersistentDataPath, alice.Scene.Platform.Application.PersistentDataPath);
    }

    private const string SimulatedLocationServiceName = Simulation.Location.SimulatedLocationService.FineLocation;
}

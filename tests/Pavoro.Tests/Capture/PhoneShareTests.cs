using Pavoro.Capture;
using Pavoro.Engine;
using Pavoro.Hosting;
using Pavoro.Simulation.Android;
using Pavoro.Simulation.Device;
using Pavoro.Simulation.Settings;

namespace Pavoro.Tests.Capture;

/// <summary>A screenshot shared on the simulated phone, through its own share sheet.</summary>
[Collection(ScreenshotCollection.Name)]
public sealed class PhoneShareTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pavoro-share-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(SimulatedShareSheet.CopyPathTarget, "Share result: Shared, selected app: Copy path")]
    [InlineData(null, "Share result: NotShared, selected app: ")]
    public void The_phone_sheet_offers_the_written_file_and_its_answer_is_logged(string? target, string line)
    {
        var logs = new CapturingLogHandler();
        var log = new Logger(logs);
        var phone = new SimulatedPhone(new SimulationSettings { DataFolder = _folder, Profile = "share", Seed = 3, PermissionAnswer = PermissionAnswer.Grant, PicturesFolder = Path.Combine(_folder, "Pictures") }, log);
        var driver = new HeadlessPhone(phone, log, 1f / 60f);
        var scene = driver.Scene;
        var runner = driver.Runner;
        var controls = scene.CreateNode("UI");
        var handler = driver.Camera.Node.GetComponent<ScreenshotHandler>()!;
        handler.UI = controls;
        runner.Step();

        handler.TakeScreenshotAndShareStatic(scene.Input.ScreenWidth, scene.Input.ScreenHeight);
        runner.Step(2);

        // The phone's data folder ends without a separator; the file still lies inside it.
        var path = Path.Combine(phone.PersistentDataPath, "Screenshot.png");
        Assert.True(File.Exists(path), $"no file at {path}");
        Assert.Equal(path, phone.ShareSheet.Open?.FilePath);
        Assert.Contains("Screenshot saved to: " + path, logs.Texts);

        if (target is null)
        {
            phone.ShareSheet.Cancel();
        }
        else
        {
            Assert.True(phone.ShareSheet.Choose(target));
        }

        runner.Step();
        Assert.Equal(line, logs.Texts.Last(t => t.StartsWith("Share result", StringComparison.Ordinal)));
        if (target == SimulatedShareSheet.CopyPathTarget)
        {
            Assert.Equal(path, phone.ShareSheet.Clipboard);
        }
    }
}

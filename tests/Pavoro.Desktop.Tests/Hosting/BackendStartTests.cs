using Pavoro.Desktop.Hosting;
using Pavoro.Hosting;

namespace Pavoro.Desktop.Tests.Hosting;

/// <summary>The backend start made before the run is set up, from the settings alone.</summary>
public sealed class BackendStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-backend-start").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("unknown setting")]
    [InlineData("data folder is a file")]
    public void Settings_the_run_will_refuse_start_nothing_early(string fault)
    {
        var file = Path.Combine(_dir, "taken");
        File.WriteAllText(file, "not a folder");
        string[] args = fault == "unknown setting"
            ? ["--sim", "NoSuchSetting=1", "--sim", "DataFolder=" + _dir]
            : ["--sim", "DataFolder=" + file];
        var settings = SettingsLoader.Load(args, _dir, new Dictionary<string, string>());

        Assert.Null(BackendStart.Early(settings));
        Assert.Throws<SettingsException>(() => new AppSession(settings, new Pavoro.Engine.ManualClock(), new Pavoro.Engine.Logger()));
    }
}

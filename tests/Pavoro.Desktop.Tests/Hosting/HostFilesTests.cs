using System.Text.Json;
using Pavoro.Desktop.Hosting;
using Pavoro.Hosting;

namespace Pavoro.Desktop.Tests.Hosting;

/// <summary>The files the desktop app keeps beside it and where it puts the user's pictures.</summary>
public sealed class HostFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-files").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_settings_file_beside_the_app_is_the_apps_own()
    {
        // This folder holds the desktop build as the tests run it, the linked-in server included.
        var file = Path.Combine(AppContext.BaseDirectory, SettingsLoader.FileName);
        using var json = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var keys = json.RootElement.EnumerateObject().Select(p => p.Name).ToList();

        Assert.Contains(SettingKeys.SimulationSection, keys);
        Assert.DoesNotContain("Urls", keys);
        Assert.DoesNotContain("Store", keys);
        var settings = SettingsLoader.Load([], AppContext.BaseDirectory, new Dictionary<string, string>());
        Assert.True(settings.UsesDefaultBackend);
        Assert.Empty(settings.Simulation);
    }

    [Fact]
    public void Window_screenshots_go_to_the_pictures_folder_when_there_is_one_else_to_the_data_folder()
    {
        var pictures = Directory.CreateDirectory(Path.Combine(_dir, "Pictures")).FullName;
        var data = Path.Combine(_dir, "data");

        Assert.Equal(Path.Combine(pictures, "Pavoro"), WindowScreenshots.Folder(pictures, data));
        Assert.Equal(data, WindowScreenshots.Folder(Path.Combine(_dir, "no-such-folder"), data));
        Assert.Equal(data, WindowScreenshots.Folder(string.Empty, data));
        Assert.Equal(data, WindowScreenshots.Folder(null, data));
    }

    [Fact]
    public void Window_screenshots_are_named_from_the_computers_clock_and_never_replace_a_picture()
    {
        var clock = new FixedClock(new DateTimeOffset(2031, 11, 5, 14, 7, 9, 42, TimeSpan.Zero));

        var first = WindowScreenshots.NextPath(_dir, clock);
        File.WriteAllBytes(first, [1]);
        var second = WindowScreenshots.NextPath(_dir, clock);

        Assert.Equal(Path.Combine(_dir, "Pavoro-20311105-140709-042.png"), first);
        Assert.Equal(Path.Combine(_dir, "Pavoro-20311105-140709-042-2.png"), second);
    }

    [Fact]
    public void The_apps_own_backend_and_the_server_on_its_own_keep_places_in_one_file_by_default()
    {
        var defaultFolder = new Pavoro.Simulation.Settings.SimulationSettings().ResolveDataFolder();

        Assert.Equal(Pavoro.Server.Settings.SqliteSettings.DefaultPath, EmbeddedBackend.DatabasePath(defaultFolder));
        Assert.Equal(Pavoro.Server.Settings.SqliteSettings.DefaultPath, new Pavoro.Server.Settings.ServerSettings().Sqlite.Path);
        Assert.Equal(Path.Combine(_dir, "backend", "pavoro-anchors.db"), EmbeddedBackend.DatabasePath(_dir));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override DateTimeOffset GetUtcNow() => now;
    }
}

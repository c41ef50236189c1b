/*
 * Loads settings from environment entries alone and checks the save outbox's limits and the log
 * file's rotation: defaults, overrides and refusals. Load passes no arguments and a dictionary in
 * place of the real environment, so the machine's own variables play no part.
 */
using Pavoro.Backend;
using Pavoro.Hosting;

namespace Pavoro.Tests.Hosting;

/// <summary>The outbox's request limits and the log file's rotation are settings, checked as they are read.</summary>
public sealed class LimitSettingsTests
{
    [Fact]
    public void Without_settings_the_limits_are_the_backends_defaults_and_the_log_keeps_three_files_of_10_MiB()
    {
        var settings = Load();

        // The body limit of 1024 * 1024 bytes is 1 MiB.
        Assert.Equal((1000, 1024L * 1024, SaveOutbox.DefaultMaxFileBytes), (settings.Outbox.MaxObjectsPerRequest, settings.Outbox.MaxBodyBytes, settings.Outbox.MaxFileBytes));
        Assert.Equal((10L * 1024 * 1024, 3), (settings.LogFile.MaxBytes, settings.LogFile.Keep));
    }

    [Fact]
    public void The_limits_can_be_set_from_the_environment()
    {
        // A double underscore parts the section from the key, so the first name becomes
        // Outbox:MaxObjectsPerRequest. Keep may be 0, the lowest value it accepts.
        var settings = Load(("PAVORO_Outbox__MaxObjectsPerRequest", "250"), ("PAVORO_Outbox__MaxBodyBytes", "65536"), ("PAVORO_LogFile__MaxBytes", "2048"), ("PAVORO_LogFile__Keep", "0"));

        Assert.Equal((250, 65536L), (settings.Outbox.MaxObjectsPerRequest, settings.Outbox.MaxBodyBytes));
        Assert.Equal((2048L, 0), (settings.LogFile.MaxBytes, settings.LogFile.Keep));
    }

    /// <summary>
    /// 0 and -1 lie just below their minimums of 1 and 0. A misspelt key is refused as well, rather
    /// than ignored.
    /// </summary>
    [Theory]
    [InlineData("PAVORO_Outbox__MaxObjectsPerRequest", "0", "Outbox:MaxObjectsPerRequest: '0' is not a whole number of at least 1.")]
    [InlineData("PAVORO_Outbox__MaxBodyBytes", "lots", "Outbox:MaxBodyBytes: 'lots' is not a whole number of at least 8192.")]
    [InlineData("PAVORO_Outbox__Speed", "1", "Outbox:Speed is not a setting of the save outbox")]
    [InlineData("PAVORO_LogFile__Keep", "-1", "LogFile:Keep: '-1' is not a whole number of at least 0.")]
    public void A_limit_that_does_not_fit_is_one_clear_error(string key, string value, string message)
    {
        var e = Assert.Throws<SettingsException>(() => Load((key, value)));
        // The message names the key in its colon form, not as the environment variable.
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    private static AppSettings Load(params (string Key, string Value)[] environment) =>
        SettingsLoader.Load([], Path.GetTempPath(), environment.ToDictionary(e => e.Key, e => e.Value));
}

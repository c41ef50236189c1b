using Microsoft.Extensions.Configuration;
using Pavoro.Engine;

namespace Pavoro.Hosting;

/// <summary>Section "LogFile": the size at which "pavoro.log" is rotated and how many older files are kept.</summary>
public sealed class LogFileSettings
{
    public const string Section = "LogFile";

    public long MaxBytes { get; init; } = FileLogHandler.DefaultMaxBytes;

    public int Keep { get; init; } = FileLogHandler.DefaultKeep;

    /// <exception cref="FormatException">An unknown key or a value that does not fit.</exception>
    public static LogFileSettings Read(IConfiguration config)
    {
        var values = NumberSection.Read(config, Section, "the log file", new Dictionary<string, (long, long)>
        {
            [nameof(MaxBytes)] = (FileLogHandler.DefaultMaxBytes, 1024),
            [nameof(Keep)] = (FileLogHandler.DefaultKeep, 0),
        });
        return new LogFileSettings { MaxBytes = values[nameof(MaxBytes)], Keep = (int)Math.Min(100, values[nameof(Keep)]) };
    }
}

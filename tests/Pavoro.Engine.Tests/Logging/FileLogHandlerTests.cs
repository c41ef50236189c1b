namespace Pavoro.Engine.Tests.Logging;

public class FileLogHandlerTests
{
    [Fact]
    public void Every_level_reaches_the_log_file_and_later_runs_append()
    {
        var folder = Directory.CreateTempSubdirectory("pavoro-log-");
        try
        {
            var path = Path.Combine(folder.FullName, "nested", "pavoro.log");
            using (var handler = new FileLogHandler(path))
            {
                var log = new Logger(handler);
                log.Log("first");
                log.LogWarning("careful");
                log.LogException(new InvalidOperationException("broken"));
            }

            using (var handler = new FileLogHandler(path))
            {
                new Logger(handler).LogError("second run");
            }

            var lines = File.ReadAllLines(path);
            Assert.Equal("first", lines[0]);
            Assert.Equal("[Warning] careful", lines[1]);
            Assert.Contains(lines, l => l.StartsWith("[Exception] System.InvalidOperationException: broken", StringComparison.Ordinal));
            Assert.Equal("[Error] second run", lines[^1]);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void An_unwritable_log_file_leaves_console_logging_working()
    {
        var folder = Directory.CreateTempSubdirectory("pavoro-log-");
        try
        {
            // A folder where the file should be: the handler cannot open it.
            var path = Path.Combine(folder.FullName, "taken");
            Directory.CreateDirectory(path);
            using var handler = new FileLogHandler(path);
            var console = new CapturingLogHandler();
            new Logger(handler, console).Log("still fine");
            Assert.False(handler.IsOpen);
            Assert.Equal(["still fine"], console.Texts);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}

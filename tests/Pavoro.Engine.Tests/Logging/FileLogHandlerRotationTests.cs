/*
 * Writes through handlers with small byte limits, then checks which lines ended up in the current
 * file and which in the rotated one, by exact sizes. Handlers are closed before the files are
 * read.
 */
namespace Pavoro.Engine.Tests.Logging;

/// <summary>A log file past its size limit becomes NAME.1, the older ones move up, and no more than the kept number stay.</summary>
public sealed class FileLogHandlerRotationTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each has its own folder and the
    /// file counts are not mixed.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("pavoro-log-rotation-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void A_file_past_its_limit_is_rotated_keeping_the_newest_lines_and_at_most_the_kept_files(int keep, int rotated)
    {
        var path = Path.Combine(_dir, "pavoro.log");
        // Lines of 9 bytes with the line end: ten fill a 90-byte file.
        using (var handler = new FileLogHandler(path, maxBytes: 90, keep: keep))
        {
            var log = new Logger(handler);
            for (var i = 0; i < 100; i++)
            {
                log.Log($"line {i:D3}");
            }
        }

        Assert.Equal(Enumerable.Range(90, 10).Select(i => $"line {i:D3}"), File.ReadAllLines(path));
        Assert.All(Directory.GetFiles(_dir), f => Assert.Equal(90, new FileInfo(f).Length));
        // The extra one is the current file; with keep at 0 it is the only one left.
        Assert.Equal(rotated + 1, Directory.GetFiles(_dir).Length);
        if (keep > 0)
        {
            Assert.Equal(Enumerable.Range(80, 10).Select(i => $"line {i:D3}"), File.ReadAllLines(path + ".1"));
        }
    }

    [Fact]
    public void A_later_run_appends_until_the_limit_counting_what_the_file_already_holds()
    {
        var path = Path.Combine(_dir, "pavoro.log");
        // These 96 bytes fit the limit, but "new run" and its line end would bring the file to at
        // least 104, so rotation comes before the write.
        File.WriteAllText(path, new string('x', 95) + "\n");

        using (var handler = new FileLogHandler(path, maxBytes: 100, keep: 2))
        {
            new Logger(handler).Log("new run");
        }

        Assert.Equal(["new run"], File.ReadAllLines(path));
        Assert.Equal(96, new FileInfo(path + ".1").Length);
    }
}

/*
 * Checks that AtomicFile leaves either the old content or the whole new content at the path, and
 * no second file beside it. Each test has a temporary folder to itself, so a listing shows any
 * leftover.
 */
namespace Pavoro.Engine.Tests.Core;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pavoro-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_write_that_throws_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_folder, "state.json");
        File.WriteAllText(path, "old");

        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, stream =>
        {
            // Some bytes are written before the throw, so writing straight into the target would
            // damage it.
            stream.Write("half"u8);
            throw new InvalidOperationException("cut short");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_whole_write_replaces_the_file_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_folder, "state.json");
        File.WriteAllText(path, "old");
        // A leftover temporary file must not block the next write.
        File.WriteAllText(path + AtomicFile.TempSuffix, "left by a crash");

        AtomicFile.WriteAllText(path, "new ü");

        Assert.Equal("new ü", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_folder));
    }
}

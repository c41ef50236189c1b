using Pavoro.Simulation.CloudAnchors;

namespace Pavoro.Simulation.Tests.CloudAnchors;

public sealed class CloudAnchorStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pavoro-store-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogHandler _logs = new();

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{ \"anchors\": [ { \"id\": \"x\", \"position\": [1, 2] } ] }")]
    [InlineData("[]")]
    public void A_corrupted_store_is_moved_aside_with_a_warning_and_a_fresh_one_starts(string content)
    {
        Directory.CreateDirectory(_folder);
        var store = new CloudAnchorStore(_folder, new Logger(_logs));
        File.WriteAllText(store.FilePath, content);

        Assert.Equal(StoreStatus.Ok, store.TryFind("x", out var found));
        Assert.Null(found);
        var aside = Assert.Single(Directory.GetFiles(_folder, "cloud-anchors.broken-*.json"));
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(_logs.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(aside, warning.Text, StringComparison.Ordinal);

        Assert.Equal(StoreStatus.Ok, store.TryAdd(Record("a")));
        Assert.Equal(StoreStatus.Ok, store.TryFind("a", out found));
        Assert.Equal(new Vector3(1, 2, 3), found!.Position);
    }

    [Fact]
    public async Task Concurrent_writers_lose_nothing()
    {
        const int Writers = 6;
        const int Each = 15;
        var tasks = Enumerable.Range(0, Writers).Select(w => Task.Run(() =>
        {
            var store = new CloudAnchorStore(_folder, new Logger(_logs));
            for (var i = 0; i < Each; i++)
            {
                var attempts = 0;
                while (store.TryAdd(Record($"w{w}-{i}")) == StoreStatus.Busy)
                {
                    Assert.True(++attempts < 100_000, "a writer never got the lock");
                    Thread.Yield();
                }
            }
        })).ToArray();
        await Task.WhenAll(tasks);

        Assert.Equal(StoreStatus.Ok, new CloudAnchorStore(_folder, new Logger(_logs)).TryReadAll(out var all));
        Assert.Equal(Writers * Each, all.Select(a => a.Id).Distinct().Count());
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
        Assert.DoesNotContain(_logs.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
    }

    [Fact]
    public void A_held_lock_makes_a_writer_wait_not_fail()
    {
        var store = new CloudAnchorStore(_folder, new Logger(_logs));
        Directory.CreateDirectory(_folder);
        using (new FileStream(store.FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Equal(StoreStatus.Busy, store.TryAdd(Record("a")));
        }

        Assert.Equal(StoreStatus.Ok, store.TryAdd(Record("a")));
    }

    private static StoredCloudAnchor Record(string id)
    {
        var at = new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero);
        return new StoredCloudAnchor(id, new Vector3(1, 2, 3), Quaternion.Identity, at, at.AddDays(365), "test");
    }
}

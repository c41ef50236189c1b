using Pavoro.Simulation.CloudAnchors;
using Pavoro.Simulation.Tests.CloudAnchors;

namespace Pavoro.Simulation.Tests.Device;

/// <summary>Ids and dates come from the run's seed and settings, never from the machine.</summary>
public sealed class SeededSourcesTests
{
    public static TheoryData<string, int, string, bool, bool> SecondRuns => new()
    {
        // case, seed, profile, same data folder as the first run, same cloud anchor id as the first run
        { "fresh folder, same seed and profile", 7, "alice", false, true },
        { "fresh folder, another seed", 8, "alice", false, false },
        { "fresh folder, another profile", 7, "bob", false, false },
        { "the first run's store, same seed and profile", 7, "alice", true, false },
    };

    [Theory]
    [MemberData(nameof(SecondRuns))]
    public void A_second_run_repeats_the_first_runs_ids_only_from_the_same_seed_profile_and_data(string name, int seed, string profile, bool sameFolder, bool sameId)
    {
        using var first = new TestPhone(profile: "alice", seed: 7);
        var firstId = Hosted(first);
        using var second = new TestPhone(sameFolder ? first.DataFolder : null, profile: profile, seed: seed);
        var secondId = Hosted(second);

        Assert.True(sameId == (firstId == secondId), $"{name}: first {firstId}, second {secondId}");
        var sameDevice = sameFolder || (seed == 7 && profile == "alice");
        Assert.True(sameDevice == (first.Phone.Device.UniqueIdentifier == second.Phone.Device.UniqueIdentifier), $"{name}: device ids {first.Phone.Device.UniqueIdentifier} and {second.Phone.Device.UniqueIdentifier}");
        Assert.Matches("^[0-9a-f]{32}$", second.Phone.Device.UniqueIdentifier);
        Assert.Matches("^ca_[0-9a-f]{32}$", secondId);
        if (sameFolder)
        {
            // A repeated id must not replace the anchor the first run stored.
            Assert.Equal(StoreStatus.Ok, second.Phone.Store.TryReadAll(out var stored));
            Assert.Equal(new[] { firstId, secondId }.Order(), stored.Select(a => a.Id).Order());
        }
    }

    [Fact]
    public void A_stored_id_is_kept_and_the_same_id_is_refused()
    {
        using var t = new TestPhone();
        var at = new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero);
        var kept = new StoredCloudAnchor("ca_1", new Vector3(1, 2, 3), Quaternion.Identity, at, at.AddDays(365), "first");
        Assert.Equal(StoreStatus.Ok, t.Phone.Store.TryAdd(kept));

        Assert.Equal(StoreStatus.IdTaken, t.Phone.Store.TryAdd(kept with { Position = Vector3.Zero, HostedBy = "second" }));
        Assert.Equal(StoreStatus.Ok, t.Phone.Store.TryFind("ca_1", out var found));
        Assert.Equal(kept, found);
    }

    [Fact]
    public void Every_unreadable_store_is_kept_under_its_own_name()
    {
        using var t = new TestPhone();
        Directory.CreateDirectory(t.DataFolder);
        foreach (var content in new[] { "{ first", "{ second" })
        {
            File.WriteAllText(t.Phone.Store.FilePath, content);
            Assert.Equal(StoreStatus.Ok, t.Phone.Store.TryReadAll(out _));
        }

        var kept = Directory.GetFiles(t.DataFolder, "cloud-anchors.broken-*.json").Select(File.ReadAllText).Order();
        Assert.Equal(["{ first", "{ second"], kept);
    }

    [Theory]
    [InlineData(null, "2026-06-01T10:00:00+00:00")]
    [InlineData("2031-02-03T04:05:06Z", "2031-02-03T04:05:06+00:00")]
    public void The_phones_calendar_starts_at_its_setting_and_moves_with_its_frames(string? startTime, string expectedStart)
    {
        using var t = new TestPhone(configure: s => s.StartTime = startTime is null ? null : DateTimeOffset.Parse(startTime, System.Globalization.CultureInfo.InvariantCulture));
        var start = DateTimeOffset.Parse(expectedStart, System.Globalization.CultureInfo.InvariantCulture);
        var calendar = t.Scene.Platform.Require<TimeProvider>();
        Assert.Equal(start, calendar.GetUtcNow());
        Assert.Equal(TimeSpan.Zero, calendar.GetLocalNow().Offset);

        t.Runner.Step(120);
        Assert.Equal(start.AddSeconds(2), calendar.GetUtcNow(), TimeSpan.FromMilliseconds(1));
        var (op, _) = CloudAnchorServiceTests.Host(t);
        Assert.Equal(StoreStatus.Ok, t.Phone.Store.TryFind(op.CloudAnchorId!, out var stored));
        Assert.Equal(t.Phone.Now, stored!.HostedAt, TimeSpan.FromSeconds(t.Phone.Settings.HostingSeconds + 0.1));
        Assert.Equal(stored.HostedAt.AddDays(365), stored.ExpiresAt);
    }

    private static string Hosted(TestPhone t)
    {
        var (op, _) = CloudAnchorServiceTests.Host(t);
        Assert.Equal(Engine.Platform.CloudAnchorState.Success, op.State);
        return op.CloudAnchorId!;
    }
}

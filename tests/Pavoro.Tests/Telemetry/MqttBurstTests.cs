using System.Globalization;
using Pavoro.TestHosts;

namespace Pavoro.Tests.Telemetry;

/// <summary>The bounded queue between the log and the network under a burst the link cannot carry.</summary>
public sealed class MqttBurstTests
{
    private const int Lines = 100_000;
    private const string DropNotice = "Dropped ";

    [Fact]
    public async Task A_burst_against_a_frozen_broker_never_waits_stays_bounded_and_reports_what_it_dropped()
    {
        await using var broker = await MosquittoBroker.StartAsync();
        await using var watcher = await MqttObserver.ConnectAsync(broker.Port, "pavoro/test-device/Debug/#");
        using var rig = new MqttRig(broker.Port, m => m.replicateLogs = true);
        await rig.ConnectAsync();
        await watcher.WaitForAsync(m => m.Text == "Connected to broker on 127.0.0.1");
        var texts = Enumerable.Range(0, Lines).Select(i => "burst " + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        var capacity = rig.Mqtt.logQueueCapacity;

        broker.Pause();
        var published = rig.Mqtt.Counters.Published;
        var mostPending = 0;
        for (var i = 0; i < Lines; i++)
        {
            rig.AppLog.Log(texts[i]);
            if (i % 1000 == 999)
            {
                rig.Runner.Step();
                mostPending = Math.Max(mostPending, rig.Mqtt.PendingLines);
            }
        }

        // All of it ran while the broker could take nothing, so no log call waited for the network. The one publish
        // that may have been on the wire when the broker stopped can still have its acknowledgement counted.
        Assert.InRange(rig.Mqtt.Counters.Published - published, 0, 1);
        Assert.Equal(capacity, mostPending);
        Assert.Equal(capacity, rig.Mqtt.PendingLines);
        var dropped = rig.Mqtt.Counters.Dropped;
        Assert.InRange(dropped, Lines - capacity - 64, Lines - capacity);

        broker.Resume();
        var notice = await watcher.WaitForAsync(m => m.Text.StartsWith(DropNotice, StringComparison.Ordinal));
        await watcher.WaitForCountAsync(m => m.Text.StartsWith("burst ", StringComparison.Ordinal), (int)(Lines - dropped));

        Assert.Equal("pavoro/test-device/Debug/Warning", notice.Topic);
        Assert.Equal($"Dropped {dropped} log lines: the link to the broker could not keep up.", notice.Text);
        var received = watcher.Messages.Where(m => m.Text.StartsWith("burst ", StringComparison.Ordinal) || m == notice).ToList();
        var numbers = received.Where(m => m != notice).Select(m => int.Parse(m.Text["burst ".Length..], CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(Lines - dropped, numbers.Count);
        Assert.Equal(numbers.Order(), numbers);
        Assert.Equal(Lines - 1, numbers[^1]);
        // The notice stands where the lines are missing: after the ones taken before the freeze, before the newest.
        // Under load the sender may not have taken a single line before the queue filled: then the notice comes first.
        var gap = received.IndexOf(notice);
        var lastBefore = gap == 0 ? -1 : numbers[gap - 1];
        Assert.Equal(lastBefore + dropped + 1, numbers[gap]);
    }
}

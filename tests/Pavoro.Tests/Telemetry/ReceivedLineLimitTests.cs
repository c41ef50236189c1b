using Pavoro.Telemetry;

namespace Pavoro.Tests.Telemetry;

/// <summary>At most so many received messages a second reach the log; the rest are counted and summed up once their second is over.</summary>
public sealed class ReceivedLineLimitTests
{
    [Theory]
    // Messages evenly over a second, the limit, what is logged.
    [InlineData(5, 20, 5)]
    [InlineData(100, 20, 20)]
    [InlineData(1_000, 1, 1)]
    public void Within_a_second_the_first_messages_up_to_the_limit_are_logged(int messages, int limit, int logged)
    {
        var gate = new ReceivedLineLimit(limit);
        var admitted = Enumerable.Range(0, messages).Count(i => gate.Admit(10 + (0.9 * i / messages), "pavoro/broadcast/all"));

        Assert.Equal(logged, admitted);
        Assert.Null(gate.TakeSummary(10.95));
        var summary = gate.TakeSummary(11.0);
        if (messages > limit)
        {
            Assert.StartsWith($"{messages - limit} received MQTT message(s) on pavoro/broadcast/all were left out of the log in ", summary, StringComparison.Ordinal);
            Assert.EndsWith($": at most {limit} a second are written.", summary, StringComparison.Ordinal);
        }
        else
        {
            Assert.Null(summary);
        }

        Assert.Null(gate.TakeSummary(12));
    }

    [Fact]
    public void A_steady_flood_is_logged_at_the_limit_every_second_and_summed_up_once_a_second()
    {
        var gate = new ReceivedLineLimit(10);
        var admitted = 0;
        var summaries = new List<string>();
        // 600 a second for 5 seconds, a frame of 1/60 s apart, ten messages a frame, on two topics.
        for (var frame = 0; frame < 300; frame++)
        {
            var now = frame / 60.0;
            for (var i = 0; i < 10; i++)
            {
                admitted += gate.Admit(now, i % 2 == 0 ? "pavoro/broadcast/all" : "pavoro/direct/me") ? 1 : 0;
            }

            if (gate.TakeSummary(now) is { } s)
            {
                summaries.Add(s);
            }
        }

        Assert.Equal(50, admitted);
        Assert.InRange(summaries.Count, 4, 5);
        Assert.All(summaries, s => Assert.Contains("on pavoro/broadcast/all, pavoro/direct/me were left out", s, StringComparison.Ordinal));
    }
}

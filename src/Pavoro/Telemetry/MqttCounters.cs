namespace Pavoro.Telemetry;

/// <summary>What the link's sender did, over every connection of one component; written on the network thread.</summary>
public sealed class MqttCounters
{
    private long _published;
    private long _failed;
    private long _dropped;

    /// <summary>Messages the broker accepted.</summary>
    public long Published => Interlocked.Read(ref _published);

    /// <summary>Publishes that failed (link down, broker refusal, bad topic) or were refused because the link was closing.</summary>
    public long Failed => Interlocked.Read(ref _failed);

    /// <summary>Log lines dropped because the queue was full; each run of drops is reported on the link once it has room.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    internal void AddPublished() => Interlocked.Increment(ref _published);

    internal void AddFailed() => Interlocked.Increment(ref _failed);

    internal void AddDropped() => Interlocked.Increment(ref _dropped);
}

/*
 * Snapshots the runtime's process-wide garbage collection counters and does the arithmetic that
 * charges them to one side of a comparison. A caller takes Now before and after a stretch of work,
 * subtracts the two with Minus and sums the differences with Add into an instance that starts at
 * zero.
 */
namespace Pavoro.Benchmarks.Server;

/// <summary>What one side of a load run cost the process's heap: bytes allocated, collections by generation and time paused for them.</summary>
internal sealed class MemoryUse
{
    public long Allocated { get; private set; }

    /// <summary>
    /// The runtime counts a collection of a higher generation here too, so the three counts overlap
    /// and must not be summed.
    /// </summary>
    public int Gen0 { get; private set; }

    public int Gen1 { get; private set; }

    public int Gen2 { get; private set; }

    public TimeSpan Pause { get; private set; }

    public static MemoryUse Now() => new()
    {
        Allocated = GC.GetTotalAllocatedBytes(),
        Gen0 = GC.CollectionCount(0),
        Gen1 = GC.CollectionCount(1),
        Gen2 = GC.CollectionCount(2),
        Pause = GC.GetTotalPauseDuration(),
    };

    public MemoryUse Minus(MemoryUse earlier) => new()
    {
        Allocated = Allocated - earlier.Allocated,
        Gen0 = Gen0 - earlier.Gen0,
        Gen1 = Gen1 - earlier.Gen1,
        Gen2 = Gen2 - earlier.Gen2,
        Pause = Pause - earlier.Pause,
    };

    public void Add(MemoryUse more)
    {
        Allocated += more.Allocated;
        Gen0 += more.Gen0;
        Gen1 += more.Gen1;
        Gen2 += more.Gen2;
        Pause += more.Pause;
    }
}

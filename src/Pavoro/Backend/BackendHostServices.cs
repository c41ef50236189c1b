using Pavoro.Engine;

namespace Pavoro.Backend;

/// <summary>
/// What the host lends the backend client through a scene's platform services: its wall-clock, on which request
/// timeouts count even when frames run on a manual clock, and the replies under way, which an unpaced host waits
/// for so that every reply lands in the frame after its request, run after run.
/// </summary>
public sealed class BackendHostServices
{
    private readonly List<(Task Reply, double Deadline)> _pending = [];

    public BackendHostServices(IClock realTime) => RealTime = realTime ?? throw new ArgumentNullException(nameof(realTime));

    /// <summary>Wall-clock seconds.</summary>
    public IClock RealTime { get; }

    /// <summary>
    /// Done once a backend that the host starts beside the app takes requests, or has failed to start; until then
    /// requests wait for it. Null when the host starts none.
    /// </summary>
    public Task? Ready { get; set; }

    /// <summary>Replies that have not arrived yet.</summary>
    public int Pending
    {
        get
        {
            _pending.RemoveAll(static p => p.Reply.IsCompleted);
            return _pending.Count;
        }
    }

    /// <summary>Notes a reply under way that is given up at <paramref name="deadline"/> on <see cref="RealTime"/>.</summary>
    public void Track(Task reply, double deadline)
    {
        ArgumentNullException.ThrowIfNull(reply);
        _pending.RemoveAll(static p => p.Reply.IsCompleted);
        _pending.Add((reply, deadline));
    }

    /// <summary>Blocks until every reply under way has arrived or reached its deadline.</summary>
    public void WaitForReplies()
    {
        foreach (var (reply, deadline) in _pending.ToArray())
        {
            var left = deadline - RealTime.Seconds;
            if (left > 0 && !reply.IsCompleted)
            {
                // WaitAny neither throws for a failed reply nor observes it: the request's own task reads the outcome.
                Task.WaitAny([reply], TimeSpan.FromSeconds(Math.Min(left, int.MaxValue / 1000.0)));
            }
        }

        _pending.RemoveAll(static p => p.Reply.IsCompleted);
    }
}

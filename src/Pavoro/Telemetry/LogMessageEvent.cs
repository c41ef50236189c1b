namespace Pavoro.Telemetry;

/// <summary>
/// An event with a topic and a message that may be raised from any thread while listeners come and go on another.
/// Raising it allocates nothing, and a throwing listener is counted, never passed on to the thread that logged.
/// </summary>
public sealed class LogMessageEvent
{
    private readonly object _gate = new();
    private Action<string, string>[] _listeners = [];
    private long _failures;

    public int ListenerCount => Volatile.Read(ref _listeners).Length;

    /// <summary>Listener calls that threw.</summary>
    public long Failures => Interlocked.Read(ref _failures);

    public void AddListener(Action<string, string> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_gate)
        {
            _listeners = [.. _listeners, listener];
        }
    }

    public void RemoveListener(Action<string, string> listener)
    {
        lock (_gate)
        {
            var index = Array.IndexOf(_listeners, listener);
            if (index >= 0)
            {
                _listeners = [.. _listeners[..index], .. _listeners[(index + 1)..]];
            }
        }
    }

    public void Invoke(string topic, string message)
    {
        foreach (var listener in Volatile.Read(ref _listeners))
        {
            try
            {
                listener(topic, message);
            }
            catch (Exception)
            {
                // Logging it here would run through this event again.
                Interlocked.Increment(ref _failures);
            }
        }
    }
}

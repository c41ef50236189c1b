using System.Runtime.CompilerServices;

namespace Pavoro.Engine;

/// <summary>
/// Hands every log call to each of several handlers. A handler that throws is reported on standard error (once
/// until it works again) and the others still get the line. Handlers may be added and removed from any thread.
/// </summary>
public sealed class LogFanOut : ILogHandler
{
    [ThreadStatic]
    private static long t_calls;

    private readonly object _gate = new();
    private GuardedLogHandler[] _outputs = [];

    public LogFanOut(params ILogHandler[] handlers)
    {
        ArgumentNullException.ThrowIfNull(handlers);
        foreach (var handler in handlers)
        {
            Add(handler);
        }
    }

    /// <summary>Calls that reached any fan-out on this thread; the logger compares it to see whether a failing chain got this far.</summary>
    internal static long CallsOnThisThread => t_calls;

    public IReadOnlyList<ILogHandler> Handlers => [.. Volatile.Read(ref _outputs).Select(o => o.Handler)];

    public void Add(ILogHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (ReferenceEquals(handler, this))
        {
            throw new ArgumentException("A fan-out cannot feed itself.", nameof(handler));
        }

        lock (_gate)
        {
            _outputs = [.. _outputs, new GuardedLogHandler(handler)];
        }
    }

    /// <summary>Takes a handler out; false when it was not there.</summary>
    public bool Remove(ILogHandler handler)
    {
        lock (_gate)
        {
            var index = Array.FindIndex(_outputs, o => ReferenceEquals(o.Handler, handler));
            if (index < 0)
            {
                return false;
            }

            _outputs = [.. _outputs[..index], .. _outputs[(index + 1)..]];
            return true;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void LogFormat(LogLevel level, object? context, string format, params object?[] args)
    {
        t_calls++;
        foreach (var output in Volatile.Read(ref _outputs))
        {
            output.TryLogFormat(level, context, format, args);
        }
    }

    public void LogException(Exception exception, object? context)
    {
        t_calls++;
        foreach (var output in Volatile.Read(ref _outputs))
        {
            output.TryLogException(exception, context);
        }
    }
}

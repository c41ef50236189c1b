using System.Runtime.CompilerServices;

namespace Pavoro.Engine;

/// <summary>
/// Calls one log handler so that its failure stays with it: the exception is reported on standard error, once
/// until the handler works again, and the caller goes on.
/// </summary>
internal sealed class GuardedLogHandler(ILogHandler handler)
{
    private volatile bool _failing;

    public ILogHandler Handler { get; } = handler;

    /// <summary>False when the handler threw.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryLogFormat(LogLevel level, object? context, string format, object?[] args)
    {
        try
        {
            Handler.LogFormat(level, context, format, args);
            _failing = false;
            return true;
        }
        catch (Exception e)
        {
            Report(e);
            return false;
        }
    }

    /// <summary>False when the handler threw.</summary>
    public bool TryLogException(Exception exception, object? context)
    {
        try
        {
            Handler.LogException(exception, context);
            _failing = false;
            return true;
        }
        catch (Exception e)
        {
            Report(e);
            return false;
        }
    }

    private void Report(Exception e)
    {
        if (_failing)
        {
            return;
        }

        _failing = true;
        try
        {
            Console.Error.WriteLine($"Log handler {Handler.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
        }
        catch (Exception)
        {
            // Nowhere left to say it.
        }
    }
}

using System.Runtime.CompilerServices;

namespace Pavoro.Engine;

/// <summary>
/// The app log: levelled lines that go through a chain of handlers and end in a fan-out of outputs (console, file).
/// A handler that takes the <see cref="Handler"/> slot passes each call on to the handler it replaced, so every
/// output still sees every line; a handler that throws stops neither the others nor the caller.
/// </summary>
public sealed class Logger
{
    private volatile GuardedLogHandler _head;

    public Logger(params ILogHandler[] outputs)
    {
        Outputs = new LogFanOut(outputs);
        _head = new GuardedLogHandler(Outputs);
    }

    /// <summary>The process-wide log used where no scene is at hand.</summary>
    public static Logger Shared { get; } = new(new ConsoleLogHandler());

    /// <summary>The end of the chain: every line reaches each of these.</summary>
    public LogFanOut Outputs { get; }

    /// <summary>The first handler of the chain; <see cref="Outputs"/> until a handler installs itself in front.</summary>
    public ILogHandler Handler
    {
        get => _head.Handler;
        set => _head = new GuardedLogHandler(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public bool Enabled { get; set; } = true;

    public void Log(string message, object? context = null) => Write(LogLevel.Log, message, context);

    public void LogWarning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public void LogError(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public void LogAssertion(string message, object? context = null) => Write(LogLevel.Assert, message, context);

    public void LogException(Exception exception, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (!Enabled)
        {
            return;
        }

        var reached = LogFanOut.CallsOnThisThread;
        if (!_head.TryLogException(exception, context) && LogFanOut.CallsOnThisThread == reached)
        {
            // The chain broke before the outputs: they still get the line.
            Outputs.LogException(exception, context);
        }
    }

    // Optimised from the first call: a frame may write hundreds of lines at once (a recreated place writes three an object).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Write(LogLevel level, string message, object? context)
    {
        if (!Enabled)
        {
            return;
        }

        // A plain line travels as the format "{0}" with its text as the one argument.
        object?[] args = [message];
        var reached = LogFanOut.CallsOnThisThread;
        if (!_head.TryLogFormat(level, context, "{0}", args) && LogFanOut.CallsOnThisThread == reached)
        {
            Outputs.LogFormat(level, context, "{0}", args);
        }
    }
}

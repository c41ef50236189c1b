using System.Globalization;
using Pavoro.Engine;

namespace Pavoro.Telemetry;

/// <summary>
/// An output of the app log that offers each line for forwarding. It joins the log's outputs after the local ones, so
/// every line is written locally first and no handler in front of the outputs can keep a line from it. While
/// <see cref="replicate"/> is set, each information, warning, error and assertion line raises <see cref="onLogMessage"/>
/// with the topic &lt;id&gt;/Debug/&lt;level&gt;; exceptions are not forwarded.
/// </summary>
public sealed class MqttLogger : ILogHandler, IDisposable
{
    /// <summary>Raise <see cref="onLogMessage"/> for formatted lines; written on the main thread, read by whichever thread logs.</summary>
    public volatile bool replicate;

    public readonly LogMessageEvent onLogMessage = new();

    private readonly Logger _log;
    private readonly string _deviceId;
    private readonly string[] _topics;

    public MqttLogger(Logger log, string deviceId)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _deviceId = deviceId ?? throw new ArgumentNullException(nameof(deviceId));
        // Made once, so that forwarding a line builds no topic.
        _topics = [.. Enum.GetValues<LogLevel>().Select(level => TopicFor(deviceId, level))];
        log.Outputs.Add(this);
    }

    public static string TopicFor(string deviceId, LogLevel level) => deviceId + "/Debug/" + level;

    public void LogFormat(LogLevel level, object? context, string format, params object?[] args)
    {
        if (!replicate || format is null)
        {
            return;
        }

        string text;
        if (format == "{0}" && args is [string plain])
        {
            // A plain line is its own text; no need to format a copy.
            text = plain;
        }
        else
        {
            try
            {
                text = args is null || args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
            }
            catch (FormatException)
            {
                return;
            }
        }

        var index = (int)level;
        var topic = (uint)index < (uint)_topics.Length ? _topics[index] : TopicFor(_deviceId, level);
        onLogMessage.Invoke(topic, text);
    }

    public void LogException(Exception exception, object? context)
    {
    }

    /// <summary>Leaves the log's outputs.</summary>
    public void Dispose() => _log.Outputs.Remove(this);
}

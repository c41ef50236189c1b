using System.Globalization;

namespace Pavoro.Telemetry;

/// <summary>
/// Lets at most a number of received messages a second into the log, so that a flood on a subscribed topic cannot
/// fill the disk; what it holds back is summed up once its second is over.
/// </summary>
public sealed class ReceivedLineLimit
{
    public const int DefaultPerSecond = 20;

    private const int NamedTopics = 3;

    private readonly int _perSecond;
    private readonly SortedSet<string> _topics = new(StringComparer.Ordinal);
    private double _windowStart = double.NegativeInfinity;
    private int _admitted;
    private long _leftOut;
    private double _leftOutSince;

    public ReceivedLineLimit(int perSecond = DefaultPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(perSecond, 1);
        _perSecond = perSecond;
    }

    /// <summary>Whether a message received at <paramref name="now"/> (engine seconds) is logged; if not, it is counted.</summary>
    public bool Admit(double now, string topic)
    {
        if (now - _windowStart >= 1.0)
        {
            _windowStart = now;
            _admitted = 0;
        }

        if (_admitted < _perSecond)
        {
            _admitted++;
            return true;
        }

        if (_leftOut == 0)
        {
            _leftOutSince = now;
        }

        _leftOut++;
        if (_topics.Count <= NamedTopics)
        {
            _topics.Add(topic);
        }

        return false;
    }

    /// <summary>Once the second in which messages were held back is over, the line that sums them up; null otherwise.</summary>
    public string? TakeSummary(double now)
    {
        // Ready once a second has begun after the first message held back, whether or not more keep coming.
        if (_leftOut == 0 || (_windowStart <= _leftOutSince && now - _windowStart < 1.0))
        {
            return null;
        }

        var named = string.Join(", ", _topics.Take(NamedTopics));
        var more = _topics.Count > NamedTopics ? " and others" : string.Empty;
        var text = string.Create(CultureInfo.InvariantCulture, $"{_leftOut} received MQTT message(s) on {named}{more} were left out of the log in {now - _leftOutSince:0.#} s: at most {_perSecond} a second are written.");
        _leftOut = 0;
        _topics.Clear();
        return text;
    }
}

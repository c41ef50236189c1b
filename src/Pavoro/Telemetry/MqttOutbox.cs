using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using MQTTnet;
using MQTTnet.Protocol;

namespace Pavoro.Telemetry;

/// <summary>
/// What waits to go out on one client, and the background sender that sends it. Operations (subscriptions,
/// announcements) keep their order and go first; log lines wait in a bounded ring that drops its oldest lines when
/// full, and the number dropped goes out as a warning ahead of the lines that follow. Queuing never blocks, never
/// throws and never logs, so a log handler may call it from any thread.
/// </summary>
internal sealed class MqttOutbox : IDisposable
{
    public const int DefaultLineCapacity = 10_000;

    // Lines taken from the ring at once. They are published one after the other: with several QoS 2 exchanges in
    // flight the releases can overtake each other and the broker would pass the lines on out of order.
    private const int Batch = 64;
    private const int OperationCapacity = 1_024;

    private readonly object _gate = new();
    private readonly IMqttClient _client;
    private readonly Outgoing[] _lines;
    private readonly Queue<Outgoing> _operations = new();
    private readonly string _linePrefix;
    private readonly string? _dropNoticeTopic;
    private readonly MqttCounters _counters;
    private readonly ConcurrentQueue<string> _notices;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sender;
    private int _lineHead;
    private int _lineCount;
    private long _unreportedDrops;
    private bool _senderWaiting;
    private bool _sealed;
    private TaskCompletionSource? _drained;

    /// <param name="linePrefix">Put in front of every line's topic by the sender.</param>
    /// <param name="dropNoticeTopic">Where the number of dropped lines is published; none keeps it to the counters.</param>
    /// <param name="notices">Problems the main thread should log (subscriptions that failed); publishes are only counted.</param>
    public MqttOutbox(IMqttClient client, int lineCapacity, string linePrefix, string? dropNoticeTopic, MqttCounters counters, ConcurrentQueue<string> notices)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lineCapacity, 1);
        _client = client;
        _lines = new Outgoing[lineCapacity];
        _linePrefix = linePrefix;
        _dropNoticeTopic = dropNoticeTopic;
        _counters = counters;
        _notices = notices;
        _sender = Task.Run(SendAsync);
    }

    /// <summary>Lines waiting in the ring.</summary>
    public int PendingLines
    {
        get
        {
            lock (_gate)
            {
                return _lineCount;
            }
        }
    }

    public int LineCapacity => _lines.Length;

    /// <summary>Queues a log line (QoS 2, not retained); false when the outbox is sealed.</summary>
    public bool EnqueueLine(string topic, string text)
    {
        bool wake;
        lock (_gate)
        {
            if (_sealed)
            {
                _counters.AddFailed();
                return false;
            }

            var tail = _lineHead + _lineCount;
            if (tail >= _lines.Length)
            {
                tail -= _lines.Length;
            }

            if (_lineCount == _lines.Length)
            {
                // Full: the oldest line makes room.
                _lineHead = tail + 1 == _lines.Length ? 0 : tail + 1;
                _unreportedDrops++;
                _counters.AddDropped();
            }
            else
            {
                _lineCount++;
            }

            _lines[tail] = Outgoing.Line(topic, text);
            wake = TakeWaitingSender();
        }

        if (wake)
        {
            _wake.Release();
        }

        return true;
    }

    /// <summary>Queues an operation behind the earlier ones; false when the outbox is sealed or too many are waiting.</summary>
    public bool EnqueueOperation(Outgoing operation)
    {
        bool wake;
        lock (_gate)
        {
            if (_sealed || _operations.Count >= OperationCapacity)
            {
                _counters.AddFailed();
                return false;
            }

            _operations.Enqueue(operation);
            wake = TakeWaitingSender();
        }

        if (wake)
        {
            _wake.Release();
        }

        return true;
    }

    /// <summary>Takes nothing more; what is queued still goes out.</summary>
    public void Seal()
    {
        lock (_gate)
        {
            _sealed = true;
        }
    }

    /// <summary>Finishes when everything queued so far has been sent or has failed.</summary>
    public Task DrainAsync()
    {
        lock (_gate)
        {
            if (_senderWaiting && _lineCount == 0 && _operations.Count == 0)
            {
                return Task.CompletedTask;
            }

            _drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _drained.Task;
        }
    }

    public void Dispose()
    {
        Seal();
        _stop.Cancel();
        lock (_gate)
        {
            _drained?.TrySetResult();
            _drained = null;
        }
    }

    private bool TakeWaitingSender()
    {
        if (!_senderWaiting)
        {
            return false;
        }

        _senderWaiting = false;
        return true;
    }

    private async Task SendAsync()
    {
        var batch = new List<Outgoing>(Batch + 1);
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            Outgoing? operation = null;
            TaskCompletionSource? drained = null;
            batch.Clear();
            lock (_gate)
            {
                if (_operations.Count > 0)
                {
                    operation = _operations.Dequeue();
                }
                else
                {
                    TakeLines(batch);
                }

                if (operation is null && batch.Count == 0)
                {
                    _senderWaiting = true;
                    drained = _drained;
                    _drained = null;
                }
            }

            if (operation is { } op)
            {
                await RunOperationAsync(op, token);
                continue;
            }

            if (batch.Count > 0)
            {
                await PublishLinesAsync(batch, token);
                continue;
            }

            drained?.TrySetResult();
            try
            {
                await _wake.WaitAsync(token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private void TakeLines(List<Outgoing> batch)
    {
        if (_unreportedDrops > 0 && _dropNoticeTopic is not null)
        {
            var text = string.Create(CultureInfo.InvariantCulture, $"Dropped {_unreportedDrops} log lines: the link to the broker could not keep up.");
            batch.Add(new Outgoing(OutgoingKind.Publish, _dropNoticeTopic, text, MqttQualityOfServiceLevel.ExactlyOnce, false, null));
        }

        _unreportedDrops = 0;
        while (_lineCount > 0 && batch.Count < Batch)
        {
            batch.Add(_lines[_lineHead]);
            _lines[_lineHead] = default;
            _lineHead = _lineHead + 1 == _lines.Length ? 0 : _lineHead + 1;
            _lineCount--;
        }
    }

    private async Task PublishLinesAsync(List<Outgoing> batch, CancellationToken token)
    {
        foreach (var item in batch)
        {
            var topic = item.Kind == OutgoingKind.Line ? _linePrefix + item.Topic : item.Topic;
            await Count(Publish(topic, item.Text, item.Qos, item.Retain, token));
        }
    }

    private async Task RunOperationAsync(Outgoing operation, CancellationToken token)
    {
        switch (operation.Kind)
        {
            case OutgoingKind.Subscribe:
                await SubscribeAsync(operation, token);
                break;
            case OutgoingKind.Unsubscribe:
                await UnsubscribeAsync(operation, token);
                break;
            default:
                await Count(Publish(operation.Topic, operation.Text, operation.Qos, operation.Retain, token));
                break;
        }
    }

    private Task<MqttClientPublishResult> Publish(string topic, string? text, MqttQualityOfServiceLevel qos, bool retain, CancellationToken token)
    {
        try
        {
            var message = new MqttApplicationMessageBuilder()
                .WithTopic(topic)
                .WithPayload(Encoding.UTF8.GetBytes(text ?? string.Empty))
                .WithQualityOfServiceLevel(qos)
                .WithRetainFlag(retain)
                .Build();
            return _client.PublishAsync(message, token);
        }
        catch (Exception e)
        {
            return Task.FromException<MqttClientPublishResult>(e);
        }
    }

    private async Task Count(Task<MqttClientPublishResult> publish)
    {
        try
        {
            var result = await publish;
            if (result.IsSuccess)
            {
                _counters.AddPublished();
            }
            else
            {
                _counters.AddFailed();
            }
        }
        catch (Exception)
        {
            // A failing publish is counted; saying so in the log would feed the log back into this queue.
            _counters.AddFailed();
        }
    }

    private async Task SubscribeAsync(Outgoing operation, CancellationToken token)
    {
        var topics = operation.Topics ?? [];
        if (topics.Length == 0)
        {
            return;
        }

        try
        {
            var builder = new MqttClientSubscribeOptionsBuilder();
            foreach (var topic in topics)
            {
                builder.WithTopicFilter(topic, operation.Qos);
            }

            var result = await _client.SubscribeAsync(builder.Build(), token);
            var refused = result.Items.Where(i => (int)i.ResultCode > (int)MqttClientSubscribeResultCode.GrantedQoS2).Select(i => $"{i.TopicFilter.Topic} ({i.ResultCode})").ToList();
            if (refused.Count > 0)
            {
                _notices.Enqueue("The broker refused the subscription to " + string.Join(", ", refused) + ".");
            }
        }
        catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
        {
            _notices.Enqueue($"Subscribing to {string.Join(", ", topics)} failed: {e.Message}");
        }
    }

    private async Task UnsubscribeAsync(Outgoing operation, CancellationToken token)
    {
        var topics = operation.Topics ?? [];
        if (topics.Length == 0)
        {
            return;
        }

        try
        {
            var builder = new MqttClientUnsubscribeOptionsBuilder();
            foreach (var topic in topics)
            {
                builder.WithTopicFilter(topic);
            }

            await _client.UnsubscribeAsync(builder.Build(), token);
        }
        catch (Exception)
        {
            // The link is going away; the broker forgets a clean session's subscriptions anyway.
        }
    }
}

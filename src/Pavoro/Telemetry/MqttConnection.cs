using System.Collections.Concurrent;
using System.Globalization;
using MQTTnet;
using MQTTnet.Formatter;
using MQTTnet.Protocol;
using Pavoro.Engine;
using Pavoro.Engine.Tasks;

namespace Pavoro.Telemetry;

/// <summary>
/// An MQTT 3.1.1 client as a scene component. It connects in the background, calls its hooks on the main thread, and
/// hands what the network thread receives to the main thread through a queue that both may use, emptied twice per
/// frame. Sending goes through an outbox with its own sender, so nothing here blocks the frame.
/// </summary>
public abstract class MqttConnection : Component
{
    public const string DefaultBrokerAddress = "localhost";

    public const int DefaultBrokerPort = 1883;

    public const int KeepAliveSeconds = 60;

    public const float DefaultReconnectDelay = 1f;

    public const float DefaultMaxReconnectDelay = 60f;

    // How long closing may wait for queued messages and the broker's goodbye.
    private static readonly TimeSpan CloseBound = TimeSpan.FromSeconds(2);

    public string brokerAddress = DefaultBrokerAddress;

    public int brokerPort = DefaultBrokerPort;

    /// <summary>TLS with the platform's own check of the broker's certificate; no client certificate.</summary>
    public bool isEncrypted;

    /// <summary>Milliseconds of real time between asking to connect and the attempt.</summary>
    public int connectionDelay = 500;

    /// <summary>Milliseconds the broker has to accept the connection (and, later, to acknowledge each message).</summary>
    public int timeoutOnConnection = 30000;

    public bool autoConnect;

    /// <summary>After a lost link, connect again by itself, each wait twice the one before up to <see cref="maxReconnectDelay"/>.</summary>
    public bool autoReconnect = true;

    /// <summary>Seconds of engine real time before the first reconnect attempt.</summary>
    public float reconnectDelay = DefaultReconnectDelay;

    /// <summary>The longest wait between two reconnect attempts, seconds.</summary>
    public float maxReconnectDelay = DefaultMaxReconnectDelay;

    public string? mqttUserName;

    /// <summary>Log lines that may wait for the network before the oldest are dropped.</summary>
    public int logQueueCapacity = MqttOutbox.DefaultLineCapacity;

    public readonly EngineEvent onConnectionSucceeded = new();

    /// <summary>Raised with the reason after each failed attempt.</summary>
    public readonly EngineEvent<string> onConnectionFailed = new();

    // Authored, but kept out of public fields so that nothing that lists a component's settings shows it.
    [Authored]
    private string? _mqttPassword;

    private readonly ConcurrentQueue<ReceivedMessage> _received = new();
    private readonly ConcurrentQueue<string> _notices = new();
    private volatile MqttLink? _link;
    private TaskHandle? _connecting;
    private TaskHandle? _disconnecting;
    private CancellationTokenSource? _connectCancel;
    private TaskHandle? _reconnecting;

    // Attempts since the link was lost; 0 while the link is up or was closed on purpose.
    private int _reconnectAttempts;

    /// <summary>The source of client ids; the run's seeded source when the host sets it, else one seeded by the device id.</summary>
    public Random? ClientIdSource { get; set; }

    public bool HasPassword => !string.IsNullOrEmpty(_mqttPassword);

    /// <summary>True while the broker link is up and marked connected on the main thread.</summary>
    public bool IsConnected => _link is { Connected: true };

    /// <summary>The client id of the last connect attempt.</summary>
    public string? ClientId { get; private set; }

    public MqttCounters Counters { get; } = new();

    /// <summary>Log lines waiting for the network now.</summary>
    public int PendingLines => _link?.Outbox.PendingLines ?? 0;

    public void SetCredentials(string? userName, string? password)
    {
        mqttUserName = userName;
        _mqttPassword = password;
    }

    /// <summary>Connects unless a client is connected or an attempt is under way; see the steps in <see cref="ConnectRoutine"/>.</summary>
    public void Connect()
    {
        if (_connecting is { IsRunning: true } || _link is { Client.IsConnected: true })
        {
            return;
        }

        if (Scene is null || !Node.ActiveInHierarchy)
        {
            Log.LogWarning("The MQTT link cannot connect while its node is not active.");
            return;
        }

        if (!CanConnect())
        {
            return;
        }

        _connecting = StartTask(ConnectRoutine());
    }

    /// <summary>Closes the link in the next frame: unsubscribes, sends what is queued and DISCONNECT, then drops the client.</summary>
    public void Disconnect()
    {
        if (_link is null || _disconnecting is { IsRunning: true } || Scene is null || !Node.ActiveInHierarchy)
        {
            return;
        }

        StopTask(_connecting);
        _connecting = null;
        StopReconnecting();
        CancelAttempt();
        _disconnecting = StartTask(DisconnectRoutine());
    }

    protected override void Start()
    {
        if (autoConnect)
        {
            Connect();
        }
    }

    protected override void Update()
    {
        // Twice, so that messages that arrive during the first pass are handled in this frame too.
        DeliverReceived();
        DeliverReceived();
        while (_notices.TryDequeue(out var notice))
        {
            Log.LogWarning(notice);
        }

        if (_link is { } link && link.TakeLost() && link.Connected)
        {
            link.Connected = false;
            Log.LogWarning("CONNECTION LOST!");
            OnConnectionLost();
            ScheduleReconnect();
        }
    }

    protected override void OnDestroy()
    {
        // Quitting or leaving the scene: the closing steps, without the disconnected hook.
        CancelAttempt();
        var link = _link;
        if (link is null)
        {
            return;
        }

        link.Connected = false;
        var online = link.Client.IsConnected;
        if (online)
        {
            UnsubscribeTopics();
        }

        try
        {
            link.CloseAsync(online, CloseBound).Wait(CloseBound * 3);
        }
        catch (AggregateException)
        {
        }

        DropLink();
        Log.Log("Disconnected.");
    }

    /// <summary>Queues a message behind the earlier ones; false while there is no client.</summary>
    protected bool Publish(string topic, string message, int qos, bool retain)
    {
        ArgumentNullException.ThrowIfNull(topic);
        return _link is { } link && link.Outbox.EnqueueOperation(new Outgoing(OutgoingKind.Publish, topic, message ?? string.Empty, ToQos(qos), retain, null));
    }

    /// <summary>
    /// Queues a log line (QoS 2, not retained) under <see cref="LineTopicPrefix"/> + <paramref name="topic"/>; when too many
    /// wait, the oldest are dropped. Safe from any thread; false while there is no client.
    /// </summary>
    protected bool PublishLine(string topic, string message) =>
        _link is { } link && link.Outbox.EnqueueLine(topic, message ?? string.Empty);

    protected void Subscribe(IEnumerable<string> topics, int qos)
    {
        ArgumentNullException.ThrowIfNull(topics);
        _link?.Outbox.EnqueueOperation(new Outgoing(OutgoingKind.Subscribe, string.Empty, null, ToQos(qos), false, [.. topics]));
    }

    protected void Unsubscribe(IEnumerable<string> topics)
    {
        ArgumentNullException.ThrowIfNull(topics);
        _link?.Outbox.EnqueueOperation(new Outgoing(OutgoingKind.Unsubscribe, string.Empty, null, MqttQualityOfServiceLevel.AtMostOnce, false, [.. topics]));
    }

    /// <summary>Put by the sender in front of every line's topic.</summary>
    protected virtual string LineTopicPrefix => string.Empty;

    /// <summary>Where the number of dropped log lines is published; none keeps it to <see cref="Counters"/>.</summary>
    protected virtual string? DropNoticeTopic => null;

    /// <summary>Whether a connect may go ahead; a refusal says why in the log.</summary>
    protected virtual bool CanConnect() => true;

    /// <summary>Just before the client connects.</summary>
    protected virtual void OnConnecting()
    {
    }

    /// <summary>After the broker accepted, the link was marked connected and <see cref="SubscribeTopics"/> ran.</summary>
    protected virtual void OnConnected()
    {
    }

    /// <summary>After an attempt failed and "Connection failed." was logged.</summary>
    protected virtual void OnConnectionFailed(string reason)
    {
    }

    /// <summary>After "CONNECTION LOST!" was logged; the client stays for a new connect.</summary>
    protected virtual void OnConnectionLost()
    {
    }

    /// <summary>After a requested disconnect dropped the client.</summary>
    protected virtual void OnDisconnected()
    {
    }

    protected virtual void SubscribeTopics()
    {
    }

    /// <summary>Before DISCONNECT is sent on a connected link.</summary>
    protected virtual void UnsubscribeTopics()
    {
    }

    /// <summary>One received message, on the main thread, in arrival order.</summary>
    protected virtual void DecodeMessage(string topic, byte[] message)
    {
    }

    /// <summary>The exception's message and those of its causes, with the password masked should any of them repeat it.</summary>
    protected string ErrorText(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var parts = new List<string>();
        for (var e = exception; e is not null; e = e.InnerException)
        {
            if (e is AggregateException { InnerExceptions.Count: 1 })
            {
                continue;
            }

            if (!string.IsNullOrWhiteSpace(e.Message) && !parts.Contains(e.Message))
            {
                parts.Add(e.Message);
            }
        }

        var text = string.Join(" ", parts);
        return string.IsNullOrEmpty(_mqttPassword) ? text : text.Replace(_mqttPassword, "***", StringComparison.Ordinal);
    }

    private IEnumerator<Wait?> ConnectRoutine()
    {
        yield return Wait.RealSeconds(Math.Max(connectionDelay, 0) / 1000f);
        yield return null;
        if (_link is null)
        {
            string? failure = null;
            try
            {
                _link = CreateLink();
            }
            catch (Exception e)
            {
                failure = ErrorText(e);
            }

            if (failure is not null)
            {
                Log.LogError("CONNECTION FAILED! " + failure);
                DropLink();
                ConnectionFailed(failure);
                yield break;
            }
        }
        else if (_link.Client.IsConnected)
        {
            yield break;
        }

        OnConnecting();
        yield return null;
        yield return null;
        var link = _link;
        if (link is null)
        {
            yield break;
        }

        ClientId = MqttClientIds.Next(ClientIdSource ??= MqttClientIds.SourceFor(Scene?.Platform.Device.UniqueIdentifier ?? string.Empty));
        var options = Options(ClientId);
        _connectCancel?.Dispose();
        _connectCancel = new CancellationTokenSource();
        var token = _connectCancel.Token;
        var attempt = Task.Run(() => link.Client.ConnectAsync(options, token), token);
        yield return Wait.For(attempt);
        if (!ReferenceEquals(link, _link))
        {
            yield break;
        }

        if (!attempt.IsCompletedSuccessfully)
        {
            var error = attempt.Exception is { } failure ? ErrorText(failure) : "The attempt was cancelled.";
            Log.LogError(string.Format(CultureInfo.InvariantCulture, "Failed to connect to {0}:{1}:\n{2}", brokerAddress, brokerPort, error));
            DropLink();
            ConnectionFailed(error);
            yield break;
        }

        if (attempt.Result.ResultCode != MqttClientConnectResultCode.Success || !link.Client.IsConnected)
        {
            var reason = "CONNECTION FAILED! " + attempt.Result.ResultCode;
            Log.LogError(reason);
            ConnectionFailed(reason);
            yield break;
        }

        link.Connected = true;
        Log.Log(string.Format(CultureInfo.InvariantCulture, "Connected to {0}:{1}...\n", brokerAddress, brokerPort));
        if (_reconnectAttempts > 0)
        {
            Log.Log(string.Create(CultureInfo.InvariantCulture, $"The MQTT link is back: reconnected to {brokerAddress}:{brokerPort} at attempt {_reconnectAttempts}."));
            _reconnectAttempts = 0;
        }

        SubscribeTopics();
        onConnectionSucceeded.Invoke();
        OnConnected();
    }

    private IEnumerator<Wait?> DisconnectRoutine()
    {
        yield return null;
        var link = _link;
        if (link is null)
        {
            yield break;
        }

        link.Connected = false;
        var online = link.Client.IsConnected;
        if (online)
        {
            UnsubscribeTopics();
        }

        yield return Wait.For(link.CloseAsync(online, CloseBound));
        DropLink();
        Log.Log("Disconnected.");
        OnDisconnected();
    }

    private MqttLink CreateLink()
    {
        if (string.IsNullOrWhiteSpace(brokerAddress))
        {
            throw new ArgumentException("The broker address is empty.");
        }

        if (brokerPort is < 1 or > 65535)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"The broker port {brokerPort} is not between 1 and 65535."));
        }

        if (timeoutOnConnection <= 0)
        {
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"The connect timeout of {timeoutOnConnection} ms is not above 0."));
        }

        var client = new MqttClientFactory().CreateMqttClient();
        try
        {
            var outbox = new MqttOutbox(client, Math.Max(logQueueCapacity, 1), LineTopicPrefix, DropNoticeTopic, Counters, _notices);
            return new MqttLink(client, outbox, _received);
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    private MqttClientOptions Options(string clientId)
    {
        var builder = new MqttClientOptionsBuilder()
            .WithTcpServer(brokerAddress, brokerPort)
            .WithProtocolVersion(MqttProtocolVersion.V311)
            .WithClientId(clientId)
            .WithCleanSession(true)
            .WithKeepAlivePeriod(TimeSpan.FromSeconds(KeepAliveSeconds))
            .WithTimeout(TimeSpan.FromMilliseconds(timeoutOnConnection));
        if (isEncrypted)
        {
            // No validation handler and no "ignore" flag: the platform's own certificate check decides.
            builder.WithTlsOptions(tls => tls.UseTls(true).WithTargetHost(brokerAddress));
        }

        if (mqttUserName is not null || _mqttPassword is not null)
        {
            builder.WithCredentials(mqttUserName ?? string.Empty, _mqttPassword);
        }

        return builder.Build();
    }

    private void ConnectionFailed(string reason)
    {
        Log.LogWarning("Connection failed.");
        onConnectionFailed.Invoke(reason);
        OnConnectionFailed(reason);
        if (_reconnectAttempts > 0)
        {
            ScheduleReconnect();
        }
    }

    /// <summary>Plans the next attempt after a lost link or a failed reconnect, on the engine's clock.</summary>
    private void ScheduleReconnect()
    {
        if (!autoReconnect || Scene is null || !Node.ActiveInHierarchy || _reconnecting is { IsRunning: true })
        {
            return;
        }

        var first = Math.Max(reconnectDelay, 0.01f);
        var delay = Math.Min(Math.Max(maxReconnectDelay, first), first * MathF.Pow(2, Math.Min(_reconnectAttempts, 30)));
        _reconnectAttempts++;
        Log.LogWarning(string.Create(CultureInfo.InvariantCulture, $"The MQTT link reconnects to {brokerAddress}:{brokerPort} in {delay:0.##} s (attempt {_reconnectAttempts})."));
        _reconnecting = StartTask(ReconnectRoutine(delay));
    }

    private IEnumerator<Wait?> ReconnectRoutine(float delay)
    {
        yield return Wait.RealSeconds(delay);
        _reconnecting = null;
        Connect();
    }

    private void StopReconnecting()
    {
        StopTask(_reconnecting);
        _reconnecting = null;
        _reconnectAttempts = 0;
    }

    private void DeliverReceived()
    {
        // Only what has arrived so far, so that a flood cannot keep this pass going.
        for (var n = _received.Count; n > 0 && _received.TryDequeue(out var message); n--)
        {
            try
            {
                DecodeMessage(message.Topic, message.Payload);
            }
            catch (Exception e)
            {
                Log.LogException(e, this);
            }
        }
    }

    private void DropLink()
    {
        var link = _link;
        _link = null;
        link?.Dispose();
    }

    private void CancelAttempt()
    {
        try
        {
            _connectCancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static MqttQualityOfServiceLevel ToQos(int qos) => qos switch
    {
        0 => MqttQualityOfServiceLevel.AtMostOnce,
        1 => MqttQualityOfServiceLevel.AtLeastOnce,
        2 => MqttQualityOfServiceLevel.ExactlyOnce,
        _ => throw new ArgumentOutOfRangeException(nameof(qos), qos, "MQTT knows QoS 0, 1 and 2."),
    };
}

using System.Globalization;
using System.Text;
using Pavoro.Engine;

namespace Pavoro.Telemetry;

/// <summary>
/// The app's MQTT link: on connecting it announces the device in retained messages, it writes what arrives on the
/// broadcast and direct topics to the log, and while <see cref="replicateLogs"/> is set it forwards every log line
/// to "pavoro/&lt;id&gt;/Debug/&lt;level&gt;".
/// </summary>
public sealed class PavoroMqtt : MqttConnection
{
    public bool replicateLogs;

    /// <summary>The subscriptions, filled at creation.</summary>
    public List<string> topics = [];

    /// <summary>Most received messages written to the log in one second; the rest are counted and summed up.</summary>
    public int receivedLinesPerSecond = ReceivedLineLimit.DefaultPerSecond;

    private readonly Action<string, string> _forward;
    private MqttLogger? _mqttLogger;
    private string _deviceId = string.Empty;
    private string? _deviceIdProblem;
    private ReceivedLineLimit? _receivedLimit;

    public PavoroMqtt() => _forward = PublishMessage;

    /// <summary>The device id that names this device's topics.</summary>
    public string DeviceId => _deviceId;

    /// <summary>The log output that forwards lines; made at creation and kept for the component's life.</summary>
    public MqttLogger? MqttLogger => _mqttLogger;

    protected override string LineTopicPrefix => MqttTopics.Prefix;

    protected override string? DropNoticeTopic => MqttTopics.Prefix + MqttLogger.TopicFor(_deviceId, LogLevel.Warning);

    /// <summary>Publishes the UTF-8 text on "pavoro/" + <paramref name="topic"/>; does nothing while there is no client.</summary>
    public void PublishMessage(string topic, string message, int messageQos, bool retain) =>
        Publish(MqttTopics.Prefix + topic, message, messageQos, retain);

    /// <summary>The same with QoS 2, not retained; the listener that forwards log lines, so it is safe from any thread.</summary>
    public void PublishMessage(string topic, string message) => PublishLine(topic, message);

    protected override void Awake()
    {
        base.Awake();
        _deviceId = Scene!.Platform.Device.UniqueIdentifier ?? string.Empty;
        _deviceIdProblem = MqttTopics.DeviceIdProblem(_deviceId);
        if (_deviceIdProblem is null)
        {
            topics.Add(MqttTopics.Broadcast);
            topics.Add(MqttTopics.Direct(_deviceId));
        }

        _mqttLogger = new MqttLogger(Log, _deviceId) { replicate = replicateLogs };
        _receivedLimit = new ReceivedLineLimit(Math.Max(receivedLinesPerSecond, 1));
    }

    protected override void Update()
    {
        base.Update();
        _mqttLogger!.replicate = replicateLogs;
        if (_receivedLimit!.TakeSummary(Now()) is { } summary)
        {
            Log.LogWarning(summary);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _mqttLogger?.onLogMessage.RemoveListener(_forward);
        // A scene that is loaded again makes a new link; this one must stop seeing the log.
        _mqttLogger?.Dispose();
    }

    protected override bool CanConnect()
    {
        if (_deviceIdProblem is null)
        {
            return true;
        }

        Log.LogError("The MQTT link stays off: " + _deviceIdProblem);
        return false;
    }

    protected override void SubscribeTopics() => Subscribe(topics, 1);

    protected override void UnsubscribeTopics()
    {
        base.UnsubscribeTopics();
        Unsubscribe(topics);
    }

    protected override void DecodeMessage(string topic, byte[] message)
    {
        if (_receivedLimit!.Admit(Now(), topic))
        {
            Log.Log(topic + ": " + Encoding.UTF8.GetString(message));
        }
    }

    private double Now() => Scene?.Time.RealTime ?? 0;

    protected override void OnConnecting()
    {
        base.OnConnecting();
        Log.Log("Connecting to broker on " + brokerAddress + ":" + brokerPort.ToString(CultureInfo.InvariantCulture) + "...");
    }

    protected override void OnConnected()
    {
        base.OnConnected();
        var logger = _mqttLogger!;
        logger.replicate = replicateLogs;
        logger.onLogMessage.RemoveListener(_forward);
        logger.onLogMessage.AddListener(_forward);
        var device = Scene!.Platform.Device;
        PublishMessage(_deviceId + "/deviceName", device.DeviceName ?? string.Empty, 2, true);
        PublishMessage(_deviceId + "/deviceModel", device.DeviceModel ?? string.Empty, 2, true);
        PublishMessage(_deviceId + "/os", device.OperatingSystem ?? string.Empty, 2, true);
        Log.Log("Connected to broker on " + brokerAddress);
    }

    protected override void OnConnectionLost()
    {
        base.OnConnectionLost();
        _mqttLogger!.onLogMessage.RemoveListener(_forward);
        Log.Log("Connection Lost!");
    }

    protected override void OnDisconnected()
    {
        base.OnDisconnected();
        _mqttLogger!.onLogMessage.RemoveListener(_forward);
        Log.Log("Disconnected!");
    }
}

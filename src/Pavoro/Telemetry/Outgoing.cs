using MQTTnet.Protocol;

namespace Pavoro.Telemetry;

/// <summary>
/// One piece of work for the network thread. A <see cref="OutgoingKind.Line"/> keeps its topic without the line prefix,
/// which the sender adds, so that queuing a log line costs the main thread no new string.
/// </summary>
internal readonly record struct Outgoing(OutgoingKind Kind, string Topic, string? Text, MqttQualityOfServiceLevel Qos, bool Retain, string[]? Topics)
{
    public static Outgoing Line(string topic, string text) => new(OutgoingKind.Line, topic, text, MqttQualityOfServiceLevel.ExactlyOnce, false, null);
}

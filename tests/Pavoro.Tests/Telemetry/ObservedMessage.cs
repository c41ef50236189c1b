/*
 * Holds one received message, its payload already decoded to text.
 */
using MQTTnet.Protocol;

namespace Pavoro.Tests.Telemetry;

public sealed record ObservedMessage(string Topic, string Text, MqttQualityOfServiceLevel Qos, bool Retain);

namespace Pavoro.Telemetry;

/// <summary>A message as it came off the network, waiting for the main thread.</summary>
internal readonly record struct ReceivedMessage(string Topic, byte[] Payload);

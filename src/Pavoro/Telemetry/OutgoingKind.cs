namespace Pavoro.Telemetry;

internal enum OutgoingKind
{
    Publish,
    Line,
    Subscribe,
    Unsubscribe,
}

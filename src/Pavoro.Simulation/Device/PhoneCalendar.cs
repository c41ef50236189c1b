namespace Pavoro.Simulation.Device;

/// <summary>
/// The phone's date and time as a <see cref="TimeProvider"/> for app code that needs "now": it moves with the
/// phone's frames, not with the machine's clock, and its local time zone is UTC so that runs repeat on any machine.
/// </summary>
public sealed class PhoneCalendar : TimeProvider
{
    private readonly SimulatedPhone _phone;

    internal PhoneCalendar(SimulatedPhone phone) => _phone = phone;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => _phone.Now;

    public override long GetTimestamp() => (long)(_phone.Time * TimeSpan.TicksPerSecond);
}

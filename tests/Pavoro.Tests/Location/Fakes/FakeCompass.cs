using Pavoro.Engine.Platform;

namespace Pavoro.Tests.Location.Fakes;

internal sealed class FakeCompass : ICompass
{
    public bool Enabled { get; set; }

    public bool CompensateSensors { get; set; }

    public float TrueHeading { get; set; }

    public double Timestamp { get; set; }

    /// <summary>A new reading, a tenth of a second after the last (the first at a time since 1970 of today's size).</summary>
    public void Read(float trueHeading)
    {
        TrueHeading = trueHeading;
        Timestamp = Timestamp == 0 ? 1_700_000_000 : Timestamp + 0.1;
    }
}

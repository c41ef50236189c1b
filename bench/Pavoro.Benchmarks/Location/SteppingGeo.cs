using Pavoro.Engine.Platform;

namespace Pavoro.Benchmarks.Location;

/// <summary>A location service that runs at once and a compass, both giving a new value whenever told to.</summary>
internal sealed class SteppingGeo : ILocationService, ICompass
{
    private double _time = 1_700_000_000;

    public bool IsEnabledByUser => true;

    public LocationServiceStatus Status { get; private set; }

    public LocationSample LastLocation { get; private set; }

    public bool Enabled { get; set; }

    public bool CompensateSensors { get; set; }

    public float TrueHeading { get; private set; }

    public double Timestamp { get; private set; }

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters) => Status = LocationServiceStatus.Running;

    public void Stop() => Status = LocationServiceStatus.Stopped;

    public void Fix(float latitude, float longitude)
    {
        _time += 0.1;
        LastLocation = new LocationSample(latitude, longitude, 400f, 4f, 6f, _time);
    }

    public void Read(float heading)
    {
        _time += 0.1;
        TrueHeading = heading;
        Timestamp = _time;
    }
}

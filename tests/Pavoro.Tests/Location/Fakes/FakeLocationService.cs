using Pavoro.Engine.Platform;

namespace Pavoro.Tests.Location.Fakes;

internal sealed class FakeLocationService : ILocationService
{
    private double _timestamp = 1_700_000_000;

    public bool IsEnabledByUser { get; set; } = true;

    public LocationServiceStatus Status { get; set; }

    /// <summary>What <see cref="Start"/> turns the status into.</summary>
    public LocationServiceStatus StatusOnStart { get; set; } = LocationServiceStatus.Initializing;

    public LocationSample LastLocation { get; set; }

    public List<(float Accuracy, float Distance)> Starts { get; } = [];

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        Starts.Add((desiredAccuracyInMeters, updateDistanceInMeters));
        Status = StatusOnStart;
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;

    /// <summary>A new fix, a tenth of a second after the last.</summary>
    public void Fix(float latitude, float longitude, float horizontalAccuracy = 5f)
    {
        _timestamp += 0.1;
        LastLocation = new LocationSample(latitude, longitude, 400f, horizontalAccuracy, 8f, _timestamp);
    }
}

namespace Lumo.App.Platform;

/// <summary>A position fix: degrees east and north.</summary>
public readonly record struct LocationReading(double longitude, double latitude);

/// <summary>The phone's location service as the app uses it: start, poll the status, read the last fix, stop.</summary>
public interface ILocationService
{
    /// <summary>False when the user has switched location off for the app.</summary>
    bool isEnabledByUser { get; }
    LocationServiceStatus status { get; }
    /// <summary>The last fix; meaningful while <see cref="status"/> is Running.</summary>
    LocationReading lastData { get; }
    void Start(float desiredAccuracyInMeters, float updateDistanceInMeters);
    void Stop();
}

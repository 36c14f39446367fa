using Lumo.App.Platform;

namespace Lumo.Platform.Desktop;

/// <summary>
/// The desktop's location service: a desktop has no positioning, so it reports location as switched off by
/// the user until it is given a position (tests and demo runs) or told to stay without a fix.
/// </summary>
public sealed class DesktopLocationService : ILocationService
{
    private LocationReading? position;
    private bool enabled;

    public bool isEnabledByUser => enabled;
    public LocationServiceStatus status { get; private set; } = LocationServiceStatus.Stopped;
    public LocationReading lastData { get; private set; }

    /// <summary>Location on, with this fix delivered as soon as the service starts.</summary>
    public void Enable(double longitude, double latitude)
    {
        enabled = true;
        position = new LocationReading(longitude, latitude);
        if (status == LocationServiceStatus.Initializing) Deliver();
    }

    /// <summary>Location on, but no fix ever arrives: the service stays initialising.</summary>
    public void EnableWithoutFix()
    {
        enabled = true;
        position = null;
    }

    public void Disable()
    {
        enabled = false;
        Stop();
    }

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        if (!enabled) { status = LocationServiceStatus.Failed; return; }
        status = LocationServiceStatus.Initializing;
        if (position is not null) Deliver();
    }

    public void Stop() => status = LocationServiceStatus.Stopped;

    private void Deliver()
    {
        lastData = position!.Value;
        status = LocationServiceStatus.Running;
    }
}

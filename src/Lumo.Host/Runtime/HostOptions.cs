namespace Lumo.Host;

/// <summary>How a host starts: screen size, folders, and the clock's starting instant and zone.</summary>
public sealed class HostOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string? DataDir { get; set; }
    public string? PackagedAssetsDir { get; set; }
    public string AppVersion { get; set; } = "1.0.0";
    public DateTimeOffset? Now { get; set; }
    public TimeZoneInfo? Zone { get; set; }

    /// <summary>The seed of the host's random source; none: a different run each time.</summary>
    public int? Seed { get; set; }

    /// <summary>The platform the host reports (a desktop unless a test stands in for a phone and its touches).</summary>
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>Keep preferences in memory only (tests that do not look at the file).</summary>
    public bool InMemoryPreferences { get; set; }

    internal List<Action<HostRuntime>> Provided { get; } = new();

    /// <summary>A service the host hands out in place of the one its getter makes (see <see cref="HostRuntime.Provide{T}(Func{HostRuntime, T})"/>).</summary>
    public HostOptions Provide<T>(Func<HostRuntime, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        Provided.Add(host => host.Provide(create));
        return this;
    }

    /// <summary>The same with one instance: options that make more than one host would share it, so give those a maker.</summary>
    public HostOptions Provide<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        return Provide<T>(_ => instance);
    }
}

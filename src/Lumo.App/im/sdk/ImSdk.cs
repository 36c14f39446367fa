namespace Lumo.App.IM;

/// <summary>The client of the running host; none installed answers as a build without IM.</summary>
public static class ImSdk
{
    private sealed class Slot { public IImClient? client; }

    private static Slot S => Lumo.Host.HostRuntime.Current.GetService(static _ => new Slot());

    public static IImClient? Client { get => S.client; set => S.client = value; }
}

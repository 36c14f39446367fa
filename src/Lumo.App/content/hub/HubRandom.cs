using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The hub cards' source of chance (watcher counts, avatars); a test seeds it to draw the same cards again.</summary>
public sealed class HubRandom
{
    public Random random = HostRuntime.RandomOrShared;

    public static Random Current
    {
        get => HostRuntime.Current.GetService(static _ => new HubRandom()).random;
        set => HostRuntime.Current.GetService(static _ => new HubRandom()).random = value;
    }
}

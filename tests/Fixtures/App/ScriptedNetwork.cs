using Lumo.App.Platform;

namespace Lumo.Fixtures.App;

/// <summary>The network-interface listing a test gives: IPv6 support and the interfaces in the system's order.</summary>
public sealed class ScriptedNetwork(bool ipv6, params NetInterface[] list) : INetworkInterfaceSource
{
    public bool SupportsIPv6 => ipv6;
    public IReadOnlyList<NetInterface> GetInterfaces() => list;
}

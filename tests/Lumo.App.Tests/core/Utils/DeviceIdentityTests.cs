/*
 * Checks what MiscUtils reports about the device it runs on: MAC address, IP addresses, IMEIs and
 * Android id. A test puts a scripted network or telephony object into the static PlatformBridges,
 * or keeps what the host or DesktopPlatform.Install provides, and then reads the answer straight
 * from MiscUtils. The bridges are static, so a test sets the one it depends on before it asks.
 * Each test has its own headless host over a temp folder with a random name, and both go away in
 * Dispose.
 */
using System.Net;
using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.Fixtures.App;
using Lumo.Host;
using Lumo.Platform.Desktop;
using Xunit;

namespace Lumo.App.Tests.Core.Utils;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "lumo-device-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;

    public DeviceIdentityTests() => host = new HeadlessHost(new HostOptions { InMemoryPreferences = true, DataDir = data });

    public void Dispose()
    {
        // The host goes first, so it is finished with the data folder before the folder is
        // deleted.
        host.Dispose();
        // Directory.Delete throws on a missing folder, and a test need not have caused one to be
        // created.
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    /// <summary>
    /// An empty hex string becomes a zero-length array, which is how a case describes an interface
    /// without a MAC.
    /// </summary>
    private static NetInterface If(string description, string mac, params string[] addresses) =>
        new(description, Convert.FromHexString(mac), addresses.Select(IPAddress.Parse).ToArray());

    /// <summary>
    /// An empty MAC on lo or dummy is passed over, so p2p0 can still answer. An empty one on en0
    /// ends the search with "", even though wlan0 after it has an address.
    /// </summary>
    public static TheoryData<NetInterface[], string> MacCases => new()
    {
        { [], "" },
        { [If("lo", ""), If("wlan0", "a0b1c2d3e4f5"), If("rmnet0", "010203040506")], "A0B1C2D3E4F5" },
        { [If("en0", ""), If("wlan0", "a0b1c2d3e4f5")], "" },
        { [If("lo", ""), If("dummy", "")], "" },
        { [If("lo", ""), If("dummy", ""), If("p2p0", "0a0b0c0d0e0f")], "0A0B0C0D0E0F" },
    };

    [Theory]
    [MemberData(nameof(MacCases))]
    public void TheMacAddressIsTheFirstNonEmptyOne(NetInterface[] interfaces, string expected)
    {
        PlatformBridges.Network = new ScriptedNetwork(true, interfaces);
        Assert.Equal(expected, MiscUtils.GetDeviceMacAddress());
    }

    [Fact]
    public void TheIpIsTheLastAddressOfTheFamily()
    {
        // GetIP(1) asks for IPv4 and GetIP(2) for IPv6; rmnet0 comes later in the list, so its
        // addresses win over those of wlan0.
        PlatformBridges.Network = new ScriptedNetwork(true,
            If("wlan0", "a0b1c2d3e4f5", "192.168.1.20", "fe80::1"),
            If("rmnet0", "", "10.12.0.7", "2001:db8::7"));
        Assert.Equal("10.12.0.7", MiscUtils.GetIP(1));
        Assert.Equal("2001:db8::7", MiscUtils.GetIP(2));

        // With the first argument false, the IPv6 question gives null while IPv4 still answers.
        PlatformBridges.Network = new ScriptedNetwork(false, If("wlan0", "", "192.168.1.20"));
        Assert.Null(MiscUtils.GetIP(2));
        Assert.Equal("192.168.1.20", MiscUtils.GetIP(1));

        // Having no address at all gives "" and not null.
        PlatformBridges.Network = new ScriptedNetwork(true, If("lo", ""));
        Assert.Equal("", MiscUtils.GetIP(1));
        Assert.Equal("", MiscUtils.GetIP(2));
    }

    [Fact]
    public void TheSystemsOwnInterfacesAnswer()
    {
        var mac = MiscUtils.GetDeviceMacAddress();
        // The pattern accepts an empty string too, because a build machine may expose no MAC.
        Assert.Matches("^([0-9A-F]{2})*$", mac);
        Assert.NotNull(MiscUtils.GetIP(1));
    }

    /// <summary>
    /// The comma depends on slot 1 alone: a null or empty slot 1 drops it, while a null slot 0
    /// leaves it leading.
    /// </summary>
    [Theory]
    [InlineData("861000000000001", "861000000000002", "861000000000001,861000000000002")]
    [InlineData("861000000000001", null, "861000000000001")]
    [InlineData("861000000000001", "", "861000000000001")]
    [InlineData(null, "861000000000002", ",861000000000002")]
    public void TheImeisOfBothSlotsAreJoined(string? slot0, string? slot1, string expected)
    {
        PlatformBridges.Device = new ScriptedTelephony(s => s == 0 ? slot0 : slot1);
        Assert.Equal(expected, MiscUtils.GetDeviceIMEI_IDFA());
    }

    [Fact]
    public void WithoutTelephonyTheImeiIsEmpty()
    {
        Assert.Equal("", MiscUtils.GetDeviceIMEI_IDFA());
        Assert.Equal("", MiscUtils.GetAndroidId());
        // The exception from the bridge must end as an empty result and not reach the caller.
        PlatformBridges.Device = new ScriptedTelephony(_ => throw new UnauthorizedAccessException("no permission"));
        Assert.Equal("", MiscUtils.GetDeviceIMEI_IDFA());
        DesktopPlatform.Install();
        Assert.Equal("", MiscUtils.GetDeviceIMEI_IDFA());
    }

    [Fact]
    public void TheDesktopAndroidIdIsStablePerInstallation()
    {
        DesktopPlatform.Install();
        var id = MiscUtils.GetAndroidId();
        // Sixteen hex digits are eight bytes, and the host's longer device identifier has to begin
        // with them.
        Assert.Matches("^[0-9a-f]{16}$", id);
        Assert.Equal(id, MiscUtils.GetAndroidId());
        Assert.StartsWith(id, host.Runtime.Device.DeviceUniqueIdentifier);
    }
}

using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>
/// The platform layers the app calls, installed per host by the program (the desktop layers) or by a
/// test. A layer that is not installed answers as a phone without that feature would.
/// </summary>
public static class PlatformBridges
{
    private sealed class Slots
    {
        public ILocationService? Location;
        public IDeviceBridge? Device;
        public INetworkInterfaceSource? Network;
        public IAndroidPlugin? Plugin;
        public IPushSdk? Push;
        public IAppleSignIn? AppleSignIn;
        public IBrowser? Browser;
        public IAppleStore? AppleStore;
        public IKeyboard? Keyboard;
        public IKeyStore? KeyStore;
    }

    private static Slots S => HostRuntime.Current.GetService(static _ => new Slots());

    /// <summary>The phone's location service; none installed counts as switched off by the user.</summary>
    public static ILocationService? Location { get => S.Location; set => S.Location = value; }

    /// <summary>Telephony and secure settings; none installed means no telephony.</summary>
    public static IDeviceBridge? Device { get => S.Device; set => S.Device = value; }

    /// <summary>The app's Android plug-in; none installed answers as a build without the plug-in (no call is made).</summary>
    public static IAndroidPlugin? Plugin { get => S.Plugin; set => S.Plugin = value; }

    /// <summary>The push vendor's SDK; none installed means pushes never arrive and no call is made.</summary>
    public static IPushSdk? Push { get => S.Push; set => S.Push = value; }

    /// <summary>Sign in with Apple (the iOS build); none installed means the sign-in never answers.</summary>
    public static IAppleSignIn? AppleSignIn { get => S.AppleSignIn; set => S.AppleSignIn = value; }

    /// <summary>The system browser; none installed opens nothing.</summary>
    public static IBrowser? Browser { get => S.Browser; set => S.Browser = value; }

    /// <summary>The Apple store's purchases (the iOS build); none installed means a purchase never answers.</summary>
    public static IAppleStore? AppleStore { get => S.AppleStore; set => S.AppleStore = value; }

    /// <summary>The on-screen keyboard; none installed (the desktop) has no keyboard on the screen.</summary>
    public static IKeyboard? Keyboard { get => S.Keyboard; set => S.Keyboard = value; }

    /// <summary>The secure key store; none installed keeps nothing that needs a key.</summary>
    public static IKeyStore? KeyStore { get => S.KeyStore; set => S.KeyStore = value; }

    /// <summary>The keyboard's height in pixels; 0 without a keyboard layer or when the reading fails.</summary>
    public static int KeyboardHeight()
    {
        try { return S.Keyboard?.GetKeyboardHeight() ?? 0; }
        catch (Exception e)
        {
            LogUtils.Log("读取键盘高度失败：" + e.Message, true);
            return 0;
        }
    }

    /// <summary>The network-interface listing; the system's own unless a test installs another.</summary>
    public static INetworkInterfaceSource Network
    {
        get => S.Network ??= new SystemNetworkInterfaces();
        set => S.Network = value;
    }
}

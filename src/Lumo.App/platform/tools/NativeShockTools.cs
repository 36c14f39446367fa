/*
 * Passes vibration requests to the plug-in object that Init fetches; the duration overloads all
 * end in the pattern overload, and without the plug-in nothing happens.
 */
using Lumo.Host;

namespace Lumo.App.Platform;

/// <summary>Vibration through the plug-in.</summary>
public sealed class NativeShockTools : Behaviour
{
    public const string PluginClass = "ShockTools";

    private IAndroidPluginObject? plugin;

    public static NativeShockTools Instance => PersistentBridge.Get<NativeShockTools>();

    public void Init() => plugin ??= PlatformBridges.Plugin?.GetInstance(PluginClass, gameObject.name);

    /// <summary>One vibration of the given length; the iOS mode is not used here.</summary>
    public void CallShockBothPlat(long durationMs, int iosMode) => CallShock(durationMs, -1);

    /// <summary>
    /// A duration of 200 is sent as the pattern [0, 200], with repeat passed on unchanged.
    /// </summary>
    public void CallShock(long durationMs, int repeat) => CallShock([0, durationMs], repeat);

    public void CallShock(long[] pattern, int repeat) => plugin?.Call("StartShock", pattern, repeat);

    public void CallShock(int mode) { }

    public void GameCallShock() { }

    public void StopShock() => plugin?.Call("StopShock");
}

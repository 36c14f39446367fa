using Lumo.Host;

namespace Lumo.App.Core;

// The phone-model tests.
public static partial class RuntimeTool
{
    private sealed class TopAdapter { public bool isTopAdapterInit, isTopAdapte; }

    private static TopAdapter TopState => HostRuntime.Current.GetService(static _ => new TopAdapter());

    /// <summary>
    /// Whether this phone model is listed in the phone-type table; decided on the first call and kept for
    /// the run (a call before the app services read the table keeps false).
    /// </summary>
    public static bool IsTopAdapter()
    {
        var state = TopState;
        if (!state.isTopAdapterInit)
        {
            state.isTopAdapte = AppManager.Instance.deviceDic.ContainsKey(HostRuntime.Current.Device.DeviceModel);
            state.isTopAdapterInit = true;
        }
        return state.isTopAdapte;
    }
}

using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.IM;

/// <summary>The app's adapter over the IM service. Only the logout entry exists yet; it has no IM login to end.</summary>
public sealed class NIMManager : HotFixBase
{
    public static NIMManager Instance => HostRuntime.Current.GetService(static _ => new NIMManager());

    private NIMManager() { }

    /// <summary>Logs out of IM; there is no IM client yet, so nothing is logged in.</summary>
    public void LogOut()
    {
        if (HotFix()) return;
    }
}

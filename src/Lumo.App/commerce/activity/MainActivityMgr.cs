using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>The activity pages; Vip is the daily VIP offer.</summary>
public enum ActivityPanelType
{
    Vip = 0,
}

/// <summary>The daily offers. The offer page comes with the VIP pages; until then nothing opens.</summary>
public sealed class MainActivityMgr : HotFixBase
{
    public static MainActivityMgr Instance => HostRuntime.Current.GetService(static _ => new MainActivityMgr());

    private MainActivityMgr() { }

    /// <summary>Opens the offer of that kind when it is due; there is no offer page yet.</summary>
    public void OpenNode(ActivityPanelType activityPanelType)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [activityPanelType]); return; }
    }
}

/// <summary>The promotional activities. Their pages and the purchase event come with the VIP pages.</summary>
public sealed class ActivityManager : HotFixBase
{
    public static ActivityManager Instance => HostRuntime.Current.GetService(static _ => new ActivityManager());

    private ActivityManager() { }

    /// <summary>Start of a login; the activities have no state of their own yet.</summary>
    public void Init()
    {
        if (HotFix()) return;
    }
}

using Lumo.App.Core;

namespace Lumo.App.Net;

/// <summary>The test channels' server picker. Only its opening entry exists yet, and it shows nothing.</summary>
public static class TestNetChange
{
    /// <summary>Shows the picker on test channels; nothing is shown until the picker exists.</summary>
    public static void Open()
    {
        if (HotFixHook.TryStaticOverride(typeof(TestNetChange), nameof(Open), null, out _)) return;
    }

    /// <summary>Hides the picker once a user is logged in; nothing is shown until the picker exists.</summary>
    public static void Close()
    {
        if (HotFixHook.TryStaticOverride(typeof(TestNetChange), nameof(Close), null, out _)) return;
    }
}

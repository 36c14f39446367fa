using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>A guardian's home page, opened over the chat or the directory.</summary>
public sealed class GuardianMainMyNode : Node
{
    /// <summary>The guardian whose home page was asked for last.</summary>
    [NonSerialized] public long uid;

    private sealed class Asked { public long uid; }

    /// <summary>The guardian asked for last; the home page itself is built with the directory.</summary>
    public static long LastAsked => HostRuntime.Current.GetService(static _ => new Asked()).uid;

    /// <summary>
    /// Opens the home page of a guardian. The page's layout comes with the directory; until then the
    /// request is kept and logged, and nothing opens.
    /// </summary>
    public static void OpenNode(long uid)
    {
        HostRuntime.Current.GetService(static _ => new Asked()).uid = uid;
        LogUtils.Log("守护者主页：" + uid.ToString(System.Globalization.CultureInfo.InvariantCulture), true);
    }
}

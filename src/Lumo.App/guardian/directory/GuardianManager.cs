using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The guardian service outside the IM chat, as far as the chat hub's start-up needs it.</summary>
public sealed class GuardianManager : HotFixBase
{
    private GuardianManager() { }

    public static GuardianManager Instance => HostRuntime.Current.GetService(static _ => new GuardianManager());

    /// <summary>The guardian service runs as a beta (the chat page marks it); off until the server's switch is read.</summary>
    public bool betaSwitch;

    /// <summary>
    /// Ends a call room left ringing before the app started. The server's question for such a room and
    /// the call's end come with the voice calls; until then there is no room this app could have left.
    /// </summary>
    public void CheckInvityVoiceRoomAndDestroy()
    {
        if (HotFix()) return;
    }

    /// <summary>The work center for an approved guardian; anyone else reaches the application.</summary>
    public void OpenManagerCenter()
    {
        if (HotFix()) return;
        if (UserInfoModel.GuardianExaminState == GuardianStatusEnum.GsSuccess)
            NodeManager.OpenNode<GuardianManagerCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
        else
            NodeManager.OpenNode<GuardianExamineNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }
}

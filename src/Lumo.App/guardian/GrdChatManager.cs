using Lumo.App.Core;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The guardian chat hub. Only the login hand-over exists yet; it does nothing until the chat exists.</summary>
public sealed class GrdChatManager : HotFixBase
{
    public static GrdChatManager Instance => HostRuntime.Current.GetService(static _ => new GrdChatManager());

    private GrdChatManager() { }

    /// <summary>Start of a login; the IM adapter and voice-room invitations come with the guardian chat.</summary>
    public void Init()
    {
        if (HotFix()) return;
    }

    /// <summary>Takes the IM account of the login answer; nothing uses it yet.</summary>
    public void InitLoginData(RequestLogin_S2C reply)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [reply]); return; }
    }
}

using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// The layer of invitation banners over every screen: at most one banner per invitation type, made
/// once and reused. It is the loading manager's style 4, but never that manager's current overlay.
/// </summary>
public sealed class RoomInvityPanel : LoadingPanel
{
    public const int Style = 4;

    public RoomInvityItem? item;
    public RectTransform? content;
    [NonSerialized] public readonly List<RoomInvityItem> items = new();

    private sealed class Next { public RoomInvityData? data; }

    /// <summary>The invitation to show next.</summary>
    public static RoomInvityData? data
    {
        get => HostRuntime.Current.GetService(static _ => new Next()).data;
        set => HostRuntime.Current.GetService(static _ => new Next()).data = value;
    }

    [NonSerialized] private Action<AlertFinishVoiceRoom_S2C?>? onEnd;

    /// <summary>A banner layer leaves the loading manager's current overlay as it was.</summary>
    public override bool IsCurrentOverlay => false;

    /// <summary>
    /// Shows an invitation, except a message from the partner of the chat page that is open.
    /// </summary>
    public static void OpenPanel(RoomInvityData invitation)
    {
        if (invitation.type == IMMessageTypeEnum.ImteText && GrdChatManager.Instance.userSimpleData is { } peer && peer.Id == invitation.uId) return;
        data = invitation;
        LoadingManager.Instance.Open(Style, 0);
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (item) item!.gameObject.SetActive(false);
        // One subscription for the layer's life: each ended room is handled once, whichever room it names.
        if (onEnd is null)
        {
            onEnd = VoiceInvityEnd;
            GlobalActionManager.Instance.AddRoomInvityEndAction(onEnd);
        }
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (data is { } next) CreateItem(next);
    }

    public void CreateItem(RoomInvityData invitation)
    {
        if (HotFix([invitation])) return;
        var banner = items.FirstOrDefault(b => b && b.data?.type == invitation.type);
        if (banner is null)
        {
            if (!item || !content) return;
            banner = Instantiate(item!, content);
            banner.Init();
            items.Add(banner);
        }
        banner.data = invitation;
        banner.Open();
    }

    /// <summary>The caller hung up: the call banner of that room says so.</summary>
    public void VoiceInvityEnd(AlertFinishVoiceRoom_S2C? msg)
    {
        if (HotFix([msg])) return;
        if (msg is null) return;
        foreach (var banner in items)
            if (banner && banner.gameObject.activeSelf && banner.data is { } d && d.roomName == msg.RoomName) banner.OnVoiceRoomInvityCancel();
    }

    public override void Close()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
        foreach (var banner in items)
            if (banner) banner.Close();
    }

    protected override void Teardown()
    {
        if (onEnd is not null) GlobalActionManager.Instance.RemoveRoomInvityEndAction(onEnd);
        onEnd = null;
        base.Teardown();
    }
}

/*
 * Shows one conversation as a list row and opens its chat when clicked. Init attaches the click
 * handler, and data has to be set before Open, which makes the row visible, finds the peer's
 * picture and lets RefreshView fill in the texts, time and unread dot. Where a method asks
 * HotFix() first, a true answer skips its normal body.
 */
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>One conversation row of the companion tab: the peer, the last message's preview, its time and the unread dot.</summary>
public sealed class GrdSessionItem : HotFixBaseInheritMono
{
    public const int PreviewWidth = 20;
    public const string AudioPreview = "[语音消息]";
    public const string ImagePreview = "[图片消息]";

    [NonSerialized] public SessionData? data;
    public RedItem? redItem;
    public RawImage? headIcon;
    public Text? titleText;
    public Text? desText;
    public Text? callOnTimeText;

    public void Init()
    {
        if (HotFix()) return;
        PyxoEventListener.Get(gameObject)!.onClick = _ => OnClick();
    }

    public void OnClick()
    {
        if (HotFix()) return;
        // A row without the peer's record has nobody to open yet.
        if (data?.SimpleData is { } peer) GrdChatManager.Instance.OpenChatNode(peer, null);
    }

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        if (data?.SimpleData is { } peer)
        {
            if (peer.AvatarTexture is { } tex) SetHead(tex);
            else if (!string.IsNullOrEmpty(peer.Avatar))
            {
                // The row may be given another conversation while the picture loads. The captured
                // record keeps the texture for its own peer either way, but the icon changes only
                // if the row still holds that record.
                var asked = data;
                MiscUtils.DownloadTextureOrGetLocal(peer.Avatar, t =>
                {
                    if (asked.SimpleData is { } p) p.AvatarTexture = t;
                    if (this && ReferenceEquals(data, asked)) SetHead(t);
                }, null, -1);
            }
        }
        RefreshView();
    }

    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        // Without data the row keeps the texts it had.
        if (data is not { } d) return;
        if (titleText) titleText!.text = d.SimpleData?.UserName ?? "";
        if (desText) desText!.text = Description(d);
        if (callOnTimeText) callOnTimeText!.text = GrdChatManager.Instance.GetCallOnTimeForChart(d.TimeTag);
        if (redItem) redItem!.SetData(d.UnReadCount > 0, true);
    }

    /// <summary>The preview as the row shows it: nothing for a deleted last message, else the kind's mark or the text, shortened.</summary>
    public static string Description(SessionData d)
    {
        // Checked before the kind, so a deleted voice note gives an empty preview rather than the
        // voice mark.
        if (d.Status == NIMMsgLogStatus.Deleted) return "";
        var preview = d.MsgType switch
        {
            NIMMessageType.Audio => AudioPreview,
            NIMMessageType.Image => ImagePreview,
            _ => d.MessageCont ?? "",
        };
        return GrdChatManager.Instance.AbbrevStringWithinLength(preview, PreviewWidth, "…");
    }

    private void SetHead(Texture2D tex)
    {
        if (!headIcon) return;
        headIcon!.texture = tex;
        // A white tint shows the texture in its own colours.
        headIcon.color = Color.white;
    }
}

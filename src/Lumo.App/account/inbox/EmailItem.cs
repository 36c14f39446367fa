/*
 * Draws one message in the inbox list and forwards its gestures to the EmailNode that owns it. The
 * node sets data and then calls Init, Open, SetDisplay and RefreshView; it does so again when it
 * reuses the row for another message.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>One inbox row: icon, title, date and the unread dot; a tap opens it, a long press asks to delete it.</summary>
public sealed class EmailItem : HotFixBaseInheritMono
{
    [NonSerialized] public EmailNode? node;
    [NonSerialized] public MessageNature? data;
    public SceneObject? btnOpenEmail;
    public Image? icon;
    public Text? titleText;
    public Text? desText;
    public Text? timeText;
    public SceneObject? redItem;

    public void Init()
    {
        if (HotFix()) return;
        if (!btnOpenEmail) return;
        var listener = PyxoEventListener.Get(btnOpenEmail!)!;
        // Assigned rather than added: Init runs again on each reuse, and added handlers would pile
        // up.
        listener.onClick = _ => OnBtnOpenEmail();
        listener.onLongPress = _ => node?.RemoveEmail(this);
    }

    public void Open() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    public void SetDisplay()
    {
        if (!icon || data is null) return;
        var sprite = node ? node!.GetIconFotType((int)data.MessageType) : null;
        icon!.sprite = sprite;
        // An image without a sprite would draw as a plain box, so it is switched off instead.
        icon.enabled = sprite is not null;
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (data is null) return;
        if (desText) desText!.gameObject.SetActive(false);
        if (titleText) titleText!.text = data.Title;
        if (timeText) timeText!.text = EmailNode.GetDateForTimer(data.Time);
        if (redItem) redItem!.SetActive(!data.IsRead);
    }

    public void OnBtnOpenEmail()
    {
        if (HotFix()) return;
        if (data is null) return;
        if (!data.IsRead)
        {
            // The message must be marked before the node looks for unread ones, or this row would
            // keep the inbox dot lit.
            ReadOver();
            node?.OnSingleOverRead();
        }
        node?.OpenDetailsPanel(data);
    }

    public void ReadOver()
    {
        // Changes the message object itself, which the node's list shares, so a later RefreshView
        // keeps the dot hidden.
        if (data is not null) data.IsRead = true;
        if (redItem) redItem!.SetActive(false);
    }
}

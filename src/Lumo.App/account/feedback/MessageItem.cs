/*
 * Shows one feedback entry and passes a long press on to the panel that handles deletion. InitData
 * fills the row from a reply and keeps its id, by which MessageContentPanl.RemoveItem later finds
 * the row to delete. The gestures are bound separately, on the first frame.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>A row of the feedback history: title, date and the unread mark; read rows turn half transparent.</summary>
public sealed class MessageItem : HotFixBaseInheritMono
{
    public MessageContentPanl? messageContentPanl;
    public FeedBackNode? feedBackNode;
    public Image? Icon;
    public SceneObject? mark;
    public Text? systemMessageTitle;
    public Text? customerServiceTitle;
    public Text? data;
    [NonSerialized] public long messageId;
    /// <summary>
    /// The three tints share an alpha of 0.5, which gives a read row its faded look.
    /// </summary>
    public Color halfAphaColorSystem = new(0.17f, 0.18f, 0.2f, 0.5f);
    public Color halfAphaColorCustomer = new(0.54f, 0.56f, 0.6f, 0.5f);
    public Color iconHalfAphaColor = new(1, 1, 1, 0.5f);
    [NonSerialized] public FeedbackReply? systemMessage;

    protected override void OnFirstFrame()
    {
        BindMsgEvent();
        var listener = PyxoEventListener.Get(gameObject)!;
        listener.onClick = ClickMessageItem;
        listener.onLongPress = ClickMessageItemOnLongPress;
    }

    public void InitData(FeedbackReply reply)
    {
        systemMessage = reply;
        messageId = reply.FeedbackId;
        HaveRead(reply.IsRead);
        SetTitle(reply.FeedbackTitle);
        // The converter takes the timestamp as text, so the number is written culture-free before
        // it is turned into a date.
        DataTitle(RuntimeTool.ConvertToDateTime(reply.ReplyTime.ToString(CultureInfo.InvariantCulture)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        gameObject.name = reply.FeedbackId.ToString(CultureInfo.InvariantCulture);
    }

    public void HaveRead(bool read)
    {
        if (mark) mark!.SetActive(!read);
        // An unread row gets only its mark and keeps the colours it has; nothing here turns a
        // faded row back to full strength.
        if (!read) return;
        if (Icon) Icon!.color = iconHalfAphaColor;
        if (systemMessageTitle) systemMessageTitle!.color = halfAphaColorSystem;
        if (data) data!.color = halfAphaColorSystem;
        if (customerServiceTitle) customerServiceTitle!.color = halfAphaColorCustomer;
    }

    public void SetTitle(string text)
    {
        // The row has two title texts, and whichever are assigned get the same string.
        if (systemMessageTitle) systemMessageTitle!.text = text;
        if (customerServiceTitle) customerServiceTitle!.text = text;
    }

    public void DataTitle(string text)
    {
        if (data) data!.text = text;
    }

    public void BindMsgEvent() { }

    public void ClickMessageItem(SceneObject go) { }

    /// <summary>
    /// Without a panel assigned a long press does nothing; otherwise the panel asks for
    /// confirmation first.
    /// </summary>
    public void ClickMessageItemOnLongPress(SceneObject go) => messageContentPanl?.OnRemoveItem(this);
}

/*
 * Lists the system messages and keeps the unread dot in step with them. Open requests the list,
 * and CreateItem binds it to a pool of rows that only grows, hiding the rows it doesn't need. Taps
 * and long presses come back from the rows to OnSingleOverRead, OpenDetailsPanel and RemoveEmail.
 * Read state lives in the message objects that the rows share with the list.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>
/// The inbox: the user's system messages, reloaded on each opening. Opening, deleting or reading all
/// changes the read state locally; the inbox dot clears once nothing unread is left.
/// </summary>
public sealed class EmailNode : Node
{
    public const string DeleteQuestion = "确定要删除此条消息么？";

    [NonSerialized] public List<MessageNature> datas = new();
    public EmailItem? item;
    [NonSerialized] public List<EmailItem> items = new();
    public RectTransform? content;
    /// <summary>
    /// Number of messages in the list. Rows from this index on are spares that may still hold old
    /// messages, so the read checks stop here.
    /// </summary>
    [NonSerialized] public int itemCount;
    public SceneObject? btnReadAll;
    public SceneObject? emptyEmailMask;
    public EmailDetailsPanel? emailDetailsPanel;
    public List<Sprite> typeIcons = new();
    public List<string> titles = new();

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnReadAll) PyxoEventListener.Get(btnReadAll!)!.onClick = _ => OnBtnReadAll();
        emailDetailsPanel?.Init();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (emptyEmailMask) emptyEmailMask!.SetActive(false);
        ReqeustEmailList(list =>
        {
            datas = list;
            if (emptyEmailMask) emptyEmailMask!.SetActive(list.Count == 0);
            CreateItem();
        });
    }

    public void ReqeustEmailList(Action<List<MessageNature>> callback)
    {
        // The failure callback hands over this empty list, so a failed request ends like an empty
        // inbox, with the mask shown and the rows hidden.
        datas = new List<MessageNature>();
        MessageProcessor.Instance.RequestEmailList(list => callback(list), () => callback(datas));
    }

    public void CreateItem()
    {
        if (HotFix()) return;
        if (!this) return;
        itemCount = datas.Count;
        for (var i = 0; i < itemCount; i++)
        {
            EmailItem row;
            // With 5 rows in the pool and 3 messages, rows 0 to 2 are refilled and 3 and 4 hidden;
            // with 7 messages two more rows are created.
            if (i < items.Count) row = items[i];
            else
            {
                if (!item || !content) return;
                row = Instantiate(item!.gameObject, content).GetComponent<EmailItem>()!;
                row.node = this;
                items.Add(row);
            }
            row.data = datas[i];
            row.Init();
            row.Open();
            row.SetDisplay();
            row.RefreshView();
        }
        for (var i = itemCount; i < items.Count; i++) items[i].Hide();
    }

    public void OnBtnReadAll()
    {
        if (HotFix()) return;
        if (itemCount == 0) return;
        var hadUnread = false;
        // Bounded by both counts, as CreateItem stops early without a template or parent and then
        // has fewer rows than messages.
        for (var i = 0; i < itemCount && i < items.Count; i++)
        {
            // Has to be read before ReadOver, which marks the message as read.
            if (items[i].data is { IsRead: false }) hadUnread = true;
            items[i].ReadOver();
        }
        // With nothing unread there is no change to report to the server.
        if (!hadUnread) return;
        MessageProcessor.Instance.ReprotAllEmailReaded();
        RedManager.Instance.SetRed(RedType.MainMy_Email, false);
    }

    /// <summary>After a single read: the dot clears once every listed message is read (hidden ones included).</summary>
    public void OnSingleOverRead()
    {
        if (HotFix()) return;
        for (var i = 0; i < itemCount && i < items.Count; i++)
            if (items[i].data is { IsRead: false }) return;
        RedManager.Instance.SetRed(RedType.MainMy_Email, false);
    }

    public void RemoveEmail(EmailItem row)
    {
        if (HotFix([row])) return;
        TipManager.Instance.OpenTip(TipType.ChooseTip, DeleteQuestion, 0, () =>
        {
            // The answer to the question can come after the row was destroyed.
            if (!row) return;
            row.Hide();
            // The hidden row stays within itemCount until the next load, so an unread message in
            // it would hold the dot. Marking it read first lets the check below pass.
            row.ReadOver();
            OnSingleOverRead();
            if (row.data is { } message) MessageProcessor.Instance.RequestDeleteEmail(message, null);
        }, null, "200000010", "200000012");
    }

    public void OpenDetailsPanel(MessageNature message)
    {
        if (HotFix([message])) return;
        if (!emailDetailsPanel) return;
        // The panel reads data inside Open, so it must be set first.
        emailDetailsPanel!.data = message;
        emailDetailsPanel.Open();
    }

    /// <summary>"刚刚" for today, "昨天" for yesterday, else the date, all in the device's local time.</summary>
    public static string GetDateForTimer(long ms)
    {
        var now = Time.Now;
        var today = now.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
        var midnight = RuntimeTool.DateTime2TimeStamp(now.Date);
        // Timestamps are in milliseconds: 86,400,000 are 24 hours, so this steps back one day from
        // today's midnight.
        var yesterday = RuntimeTool.ConvertToDateTime((midnight - 86_400_000).ToString(CultureInfo.InvariantCulture)).ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
        var date = RuntimeTool.ConvertToDateTime(ms.ToString(CultureInfo.InvariantCulture)).ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
        // Comparing the formatted days ignores the time: a message from 23:59 last night reads as
        // yesterday even at 00:01.
        if (date == today) return "刚刚";
        if (date == yesterday) return "昨天";
        return date;
    }

    /// <summary>The icon of a message kind (1 to 6); none outside the icons given.</summary>
    public Sprite? GetIconFotType(int type) => type >= 1 && type <= typeIcons.Count ? typeIcons[type - 1] : null;

    /// <summary>
    /// Kinds count from 1 and the list from 0: kind 1 gives titles[0], while 0 or a kind past the
    /// end gives an empty string.
    /// </summary>
    public string GetTitleForType(int type) => type >= 1 && type <= titles.Count ? titles[type - 1] : "";
}

/*
 * Loads and shows the coin ledger of one month, page by page. Open sets the range of months and
 * asks for a page through CreateItem, whose answer fills the rows, passes the balance to the node
 * and refreshes the month buttons. Scrolling past the end, changing the month and Reload lead back
 * to CreateItem. isCreating keeps a single request under way, and the month changes and Reload
 * call Clear first so that paging starts over.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Commerce;

/// <summary>
/// The coin ledger of one month, 20 rows a page (a pull past the end asks for the next), browsable from
/// the month the account was made to the current one.
/// </summary>
public sealed class LumoCoinCenterOrderPanel : HotFixBaseInheritMono
{
    public const int PageSize = 20;

    [NonSerialized] public LumoCoinCenterNode? node;
    public Text? timeText;
    public SceneObject? emptyObj;
    public ScrollRect? scrollRect;
    public RectTransform? content;
    public LumoCoinCenterItem? item;
    public SceneObject? btnNextMonth, btnLastMonth;

    [NonSerialized] public readonly List<ChangeRecord> datas = new();
    [NonSerialized] public readonly List<LumoCoinCenterItem> items = new();
    [NonSerialized] public int pageCount = PageSize;
    [NonSerialized] public int pageIndex;
    /// <summary>
    /// isCreating is true while a request is out; isDataReviceEnd is true once a short page has
    /// shown that the month has no more.
    /// </summary>
    [NonSerialized] public bool isCreating, isDataReviceEnd;
    /// <summary>A reload asked for while a page was on its way: it starts once that page is in.</summary>
    [NonSerialized] private bool reloadPending;
    [NonSerialized] public DateTime minTime, maxTime;
    [NonSerialized] public long minTimer, maxTimer;
    [NonSerialized] public int curYear, curMonth;

    public void Init()
    {
        if (HotFix()) return;
        if (btnNextMonth) PyxoEventListener.Get(btnNextMonth)!.onClick = _ => OnBtnNext();
        if (btnLastMonth) PyxoEventListener.Get(btnLastMonth)!.onClick = _ => OnBtnLast();
        if (scrollRect) scrollRect!.onValueChanged.AddListener(OnValueChange);
        if (item) item!.gameObject.SetActive(false);
    }

    public void Open()
    {
        if (HotFix()) return;
        minTime = ((DateTime)new MillisecondTimeStamp(UserInfoModel.CreateTime)).Date;
        var now = HostRuntime.Current.Clock.Now;
        maxTime = now.Date;
        // Uses the first of the month because IsClampRange compares first days: an account made on
        // 15 March must still be able to show March.
        minTimer = RuntimeTool.DateTime2TimeStamp(new DateTime(minTime.Year, minTime.Month, 1));
        maxTimer = RuntimeTool.DateTime2TimeStamp(maxTime);
        curYear = now.Year;
        curMonth = now.Month;
        isDataReviceEnd = false;
        isCreating = false;
        CreateItem();
    }

    public void CreateItem()
    {
        if (HotFix()) return;
        if (isDataReviceEnd || isCreating) return;
        isCreating = true;
        // Pages count from 1, since Clear sets 0. The number is raised before the request and
        // taken back if it fails.
        pageIndex += 1;
        MessageProcessor.Instance.RequestAppCoinChangeList(curYear, curMonth, pageIndex, pageCount, answer =>
        {
            if (!this) return;
            if (node) node!.RefreshLumoCoin(answer.AppCoin);
            var page = answer.Records;
            // Rows are reused from the top for each page, while datas gathers the records of the
            // pages read so far.
            for (var i = 0; i < page.Count; i++)
            {
                datas.Add(page[i]);
                if (i >= items.Count)
                {
                    if (!item || !content) break;
                    items.Add(Instantiate(item!, content));
                }
                items[i].data = page[i];
                items[i].Open();
            }
            // Rows beyond this page still hold older records: after 20 rows, a page of 7 hides
            // rows 7 to 19.
            for (var i = page.Count; i < items.Count; i++) items[i].Hide();
            isCreating = false;
            // A page that is not full is the last. A month of exactly 40 records needs a third,
            // empty answer to show its end.
            isDataReviceEnd = page.Count < pageCount;
            RefreshView();
            // Must follow the reset of isCreating, or Reload would only postpone itself again.
            ReloadIfPending();
        }, () =>
        {
            if (!this) return;
            isCreating = false;
            // Lets the next try ask for the same page instead of skipping it.
            pageIndex -= 1;
            RefreshView();
            ReloadIfPending();
        });
    }

    /// <summary>Reads the month shown again from its first page; the balance comes with it.</summary>
    public void Reload()
    {
        if (HotFix()) return;
        // Clearing now would let the page under way add its records to the emptied list.
        if (isCreating)
        {
            reloadPending = true;
            return;
        }
        Clear();
        CreateItem();
    }

    private void ReloadIfPending()
    {
        if (!reloadPending) return;
        reloadPending = false;
        Reload();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (timeText) timeText!.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1:00}", curYear, curMonth);
        // May pass month 13, or 0 for the button below; IsClampRange carries these into the next
        // or previous year.
        if (btnNextMonth) btnNextMonth!.SetActive(IsClampRange(curYear, curMonth + 1));
        if (btnLastMonth) btnLastMonth!.SetActive(IsClampRange(curYear, curMonth - 1));
        if (emptyObj) emptyObj!.SetActive(datas.Count == 0);
    }

    public bool IsClampRange(int year, int month)
    {
        if (month > 12) { year += 1; month = 1; }
        else if (month <= 0) { year -= 1; month = 12; }
        // The DateTime constructor throws for years outside this range.
        if (year is < 1 or > 9999) return false;
        var first = RuntimeTool.DateTime2TimeStamp(new DateTime(year, month, 1));
        // With an account from March 2023 and today 10 May 2024, February 2023 and June 2024 are
        // refused, while both March 2023 and May 2024 pass.
        return first >= minTimer && first <= maxTimer;
    }

    public void OnBtnLast()
    {
        if (HotFix()) return;
        LogUtils.LogError("OnBtnLast");
        // The answer under way belongs to the month shown; changing it now would file those
        // records under another month.
        if (isCreating) return;
        if (--curMonth < 1) { curMonth = 12; curYear -= 1; }
        Clear();
        CreateItem();
    }

    public void OnBtnNext()
    {
        if (HotFix()) return;
        LogUtils.LogError("OnBtnNext");
        if (isCreating) return;
        if (++curMonth > 12) { curMonth = 1; curYear += 1; }
        Clear();
        CreateItem();
    }

    /// <summary>Forgets the month's pages; the rows shown stay until the next page arrives.</summary>
    public void Clear()
    {
        if (HotFix()) return;
        // Left true, this would make the following CreateItem return without a request.
        isDataReviceEnd = false;
        pageIndex = 0;
        datas.Clear();
    }

    public void OnValueChange(Vector2 position)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [position]); return; }
        // A position below zero is a pull past the end. The event can repeat during one pull;
        // CreateItem ignores the repeats.
        if (position.Y < 0) CreateItem();
    }
}

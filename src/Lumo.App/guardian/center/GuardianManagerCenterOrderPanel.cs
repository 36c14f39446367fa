/*
 * Lists orders for one month at a time and appends further pages as the list is scrolled. Open
 * sets the month limits and starts at the current month; LastMonth and NextMonth move by one and
 * restart the paging through StartMonth. Every page goes through LoadNext, whose reply OnPage puts
 * into rows. The two flags isDataReviceEnd and isCreating decide whether a further page may be
 * asked for, and datas holds what has been loaded so far. Init has to run before the buttons and
 * scrolling respond.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The guardian's orders of one month, page by page, between the month the guardian began and this one.</summary>
public sealed class GuardianManagerCenterOrderPanel : HotFixBaseInheritMono
{
    public const int PageSize = 20;

    public Text? timeText;
    public SceneObject? emptyObj;
    public ScrollRect? scrollRect;
    public RectTransform? content;
    public GuardianManagerCenterOrderItem? item;
    public SceneObject? btnNextMonth, btnLastMonth;
    public GuardianManagerCenterOrderInfoWindow? orderInfoWindow;
    [NonSerialized] public readonly List<GuardianOrderSimple> datas = new();
    /// <summary>
    /// Rows are kept across months and reused: items[i] shows datas[i], and rows from datas.Count
    /// on are hidden. The list can therefore be longer than datas.
    /// </summary>
    [NonSerialized] public readonly List<GuardianManagerCenterOrderItem> items = new();
    /// <summary>
    /// isDataReviceEnd means the month has no further page; isCreating means a request is under
    /// way.
    /// </summary>
    [NonSerialized] public bool isDataReviceEnd, isCreating;
    public int pageCount = PageSize;
    [NonSerialized] public int pageIndex;
    [NonSerialized] public DateTime minTime, maxTime;
    [NonSerialized] public long minTimer, maxTimer;
    [NonSerialized] public int curYear, curMonth;

    public void Init()
    {
        if (HotFix()) return;
        if (btnNextMonth) PyxoEventListener.Get(btnNextMonth)!.onClick = _ => NextMonth();
        if (btnLastMonth) PyxoEventListener.Get(btnLastMonth)!.onClick = _ => LastMonth();
        if (scrollRect) scrollRect!.onValueChanged.AddListener(OnValueChange);
        if (item) item!.gameObject.SetActive(false);
        if (orderInfoWindow) orderInfoWindow!.Init();
    }

    protected override void OnDestroyed()
    {
        if (scrollRect) scrollRect!.onValueChanged.RemoveListener(OnValueChange);
    }

    public void Open()
    {
        if (HotFix()) return;
        var created = UserInfoModel.GuardianInfo.CreateTime;
        minTime = RuntimeTool.ConvertToDateTime(created.ToString(CultureInfo.InvariantCulture));
        maxTime = HostRuntime.Current.Clock.Now;
        // Taken from the first day of the starting month, because MonthButtons tests first days.
        // With a start on 20 January, a limit of 20 January would put 1 January outside and
        // January could not be reached.
        minTimer = RuntimeTool.DateTime2TimeStamp(new DateTime(minTime.Year, minTime.Month, 1));
        maxTimer = RuntimeTool.DateTime2TimeStamp(maxTime.Date);
        curYear = maxTime.Year;
        curMonth = maxTime.Month;
        isDataReviceEnd = false;
        isCreating = false;
        pageIndex = 0;
        datas.Clear();
        LoadNext();
    }

    public void OnValueChange(Vector2 position)
    {
        if (HotFix([position])) return;
        // Only a position below zero asks for a page; resting at exactly zero does not.
        if (position.Y < 0) LoadNext();
    }

    public void LoadNext()
    {
        if (HotFix()) return;
        if (isDataReviceEnd || isCreating) return;
        // Raised before the request, so the first page asked for is 1. The failure callback takes
        // it back, and the next call asks for the same page again.
        pageIndex++;
        isCreating = true;
        var (year, month) = (curYear, curMonth);
        MessageProcessor.Instance.RequestGuardianOrderList(year, month, pageIndex, pageCount, reply =>
        {
            // A reply for a month that is no longer shown is dropped, or its orders would mix with
            // the current ones.
            if (!this || (year, month) != (curYear, curMonth)) return;
            OnPage(reply.OrderList);
        }, () =>
        {
            if (!this) return;
            isCreating = false;
            pageIndex--;
            RefreshView();
        });
    }

    private void OnPage(IList<GuardianOrderSimple> page)
    {
        foreach (var order in page)
        {
            var index = datas.Count;
            if (index >= items.Count)
            {
                // Without a template or a parent no row can be made; the loop ends and the
                // remaining orders of the page are not added to datas.
                if (!item || !content) break;
                var made = HostObject.Instantiate(item!, content);
                made.panel = this;
                made.Init();
                items.Add(made);
            }
            // The data must be set before Open, which draws from it.
            items[index].data = order;
            items[index].Open();
            datas.Add(order);
        }
        for (var i = datas.Count; i < items.Count; i++) items[i].gameObject.SetActive(false);
        isCreating = false;
        // A page shorter than pageCount is the last. With 20 a page and 40 orders, pages 1 and 2
        // are full, so a third, empty page is needed to end the loading.
        isDataReviceEnd = page.Count < pageCount;
        RefreshView();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (timeText) timeText!.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1:00}", curYear, curMonth);
        var (last, next) = MonthButtons(curYear, curMonth, minTimer, maxTimer);
        if (btnLastMonth) btnLastMonth!.SetActive(last);
        if (btnNextMonth) btnNextMonth!.SetActive(next);
        if (emptyObj) emptyObj!.SetActive(datas.Count == 0);
    }

    /// <summary>Whether the first days of the previous and the next month lie within the guardian's months.</summary>
    public static (bool last, bool next) MonthButtons(int year, int month, long minTimer, long maxTimer)
    {
        // With limits of 1 January and 15 March 2024, March gives (true, false): 1 February lies
        // inside, 1 April is past the end. January gives (false, true), as 1 December 2023 is
        // before the start.
        var first = new DateTime(year, month, 1);
        bool Within(DateTime day)
        {
            var ms = RuntimeTool.DateTime2TimeStamp(day);
            return ms >= minTimer && ms <= maxTimer;
        }
        return (Within(first.AddMonths(-1)), Within(first.AddMonths(1)));
    }

    public void LastMonth()
    {
        if (HotFix()) return;
        // The month stays put while a page is loading, since LoadNext would refuse the new month's
        // first request.
        if (isCreating) return;
        // From January 2024 the month drops to 0 and becomes December 2023.
        if (--curMonth < 1) { curMonth = 12; curYear--; }
        StartMonth();
    }

    public void NextMonth()
    {
        if (HotFix()) return;
        if (isCreating) return;
        if (++curMonth > 12) { curMonth = 1; curYear++; }
        StartMonth();
    }

    private void StartMonth()
    {
        isDataReviceEnd = false;
        pageIndex = 0;
        // Only the data is emptied here; the old rows stay visible until OnPage overwrites or
        // hides them.
        datas.Clear();
        LoadNext();
    }

    public void OpenDetail(GuardianOrderSimple order)
    {
        if (HotFix([order])) return;
        MessageProcessor.Instance.RequestGuardianOrderDetail(order.OrderId, detail =>
        {
            if (!this || !orderInfoWindow) return;
            orderInfoWindow!.data = detail;
            orderInfoWindow.Open();
        }, null);
    }
}

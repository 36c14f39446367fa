/*
 * Loads a guardian's ratings page by page and adds a row for each. Open and a pull past the end
 * both go through CreateItem, which lets one request run at a time and stops once a short page has
 * come. The reply fills the rows and clears isCreating; a failed request gives its page number
 * back.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The users' ratings of the guardian, a page of 20 at a time as the list is pulled past its end.</summary>
public sealed class GuardianMainMyCommentPanel : GuardianMainMyPanelBase
{
    public const int PageCount = 20;

    [NonSerialized] public long guardianId;
    public CombinedScrollRect? scrollRect;
    public RectTransform? content;
    public GuardianMainMyCommentItem? item;
    public SceneObject? empty;
    [NonSerialized] public readonly List<GuardianMainMyCommentItem> items = new();
    [NonSerialized] public int pageCount = PageCount;
    [NonSerialized] public int pageIndex;
    [NonSerialized] public bool isDataReviceEnd;
    [NonSerialized] public bool isCreating;
    // Ratings filled so far, over every reply.
    [NonSerialized] public int filled;
    /// <summary>
    /// Keeps a repeated Init from adding the scroll listener twice.
    /// </summary>
    [NonSerialized] private bool listening;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        // The template itself stays hidden; each copy is activated by its own Open.
        if (item) item!.gameObject.SetActive(false);
        if (scrollRect && !listening)
        {
            listening = true;
            scrollRect!.onValueChanged.AddListener(OnScrollValue);
        }
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        guardianId = node ? node!.guardianId : 0;
        isDataReviceEnd = false;
        isCreating = false;
        CreateItem();
    }

    public void CreateItem()
    {
        if (HotFix()) return;
        // Scrolling can raise many events during one pull, and without isCreating each would
        // request a further page.
        if (isDataReviceEnd || isCreating) return;
        isCreating = true;
        pageIndex += 1;
        MessageProcessor.Instance.RequestGuardianOrderFeedbackList(guardianId, pageIndex, pageCount, list =>
        {
            if (!this) return;
            LogUtils.Log("守护者评价：" + list.Count.ToString(CultureInfo.InvariantCulture), true);
            foreach (var rating in list)
            {
                GuardianMainMyCommentItem row;
                if (filled < items.Count) row = items[filled];
                else
                {
                    if (!item || !content) break;
                    row = Instantiate(item!, content);
                    items.Add(row);
                }
                row.data = rating;
                row.Open();
                filled++;
            }
            // Counts the rows of all replies, so an empty last page doesn't bring up the empty
            // notice below existing ratings.
            if (empty) empty!.SetActive(items.Count == 0);
            isCreating = false;
            // A full page of 20 may have a successor, a page of 7 can't. With exactly 40 ratings a
            // third request returns none and ends the paging.
            isDataReviceEnd = list.Count < pageCount;
        }, () =>
        {
            if (!this) return;
            isCreating = false;
            // Undoes the step made before the request, so the next pull asks for the same page
            // again and no ratings are skipped.
            pageIndex -= 1;
        });
    }

    /// <summary>A pull past the end asks for the next page.</summary>
    public void OnScrollValue(Vector2 position)
    {
        if (HotFix([position])) return;
        if (position.Y < 0) CreateItem();
    }
}

/*
 * Loads a topic's worries page by page and keeps one card per worry. CreateItem takes the next
 * page number and sends the request; Received makes or refreshes the cards and frees the list for
 * the next request, while a failure gives the page number back. isCreating blocks a second request
 * during a running one, and isDataReviceEnd blocks requests after the last page.
 */
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Community;

/// <summary>One worry type's list of a topic, ten worries a page, the next page on a pull past the bottom.</summary>
public sealed class TopicSquarePanel : HotFixBaseInheritMono
{
    public WorriesType worriesType;
    [NonSerialized] public int index;
    public CombinedScrollRect? scrollRect;
    public RectTransform? content;
    public TopicSquareItem? item;
    /// <summary>
    /// Keyed by ProblemId, so a worry that turns up again in a later page refreshes its card
    /// instead of getting a second one.
    /// </summary>
    [NonSerialized] public Dictionary<int, TopicSquareItem> itemsDic = new();
    [NonSerialized] public bool isDataReviceEnd;
    [NonSerialized] public bool isCreating;
    [NonSerialized] public int pageCount = 10;
    [NonSerialized] public int pageIndex;

    public void Init()
    {
        if (HotFix()) return;
        if (scrollRect) scrollRect!.onValueChanged.AddListener(OnScrollValue);
    }

    public void Open()
    {
        if (HotFix()) return;
        isDataReviceEnd = false;
        isCreating = false;
        CreateItem();
    }

    public void CreateItem()
    {
        if (HotFix()) return;
        if (isDataReviceEnd || isCreating) return;
        isCreating = true;
        pageIndex += 1;
        var asked = pageIndex;
        MessageProcessor.Instance.RequestTopicList(worriesType, asked, pageCount, TopicSquareNode.topic, Received, () =>
        {
            // A failed page is asked for again by the next pull.
            if (!this) return;
            isCreating = false;
            // Steps back only if no later page was asked since. Page 3 failing sets 2, so the next
            // pull asks for 3; if 4 has been asked meanwhile, 4 stands.
            if (pageIndex == asked) pageIndex = asked - 1;
        });
    }

    private void Received(List<WorriesProblem> records)
    {
        foreach (var record in records)
        {
            if (!itemsDic.TryGetValue(record.ProblemId, out var card))
            {
                if (!this || !item || !content) break;
                card = Instantiate(item!, content);
                card.gameObject.SetActive(true);
                card.Init();
                itemsDic[record.ProblemId] = card;
            }
            card.data = record;
            card.RefreshView();
        }
        if (!this) return;
        isCreating = false;
        // A short page is the last: 7 of 10 ends the list. With exactly 20 worries, page 2 is
        // full, so an empty page 3 ends it.
        isDataReviceEnd = records.Count < pageCount;
    }

    public void OnScrollValue(Vector2 value)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [value]); return; }
        // Scroll events keep coming during one pull; isCreating lets only the first of them send a
        // request.
        if (value.Y < 0) CreateItem();
    }
}

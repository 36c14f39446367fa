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
        isDataReviceEnd = records.Count < pageCount;
    }

    public void OnScrollValue(Vector2 value)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [value]); return; }
        if (value.Y < 0) CreateItem();
    }
}

/// <summary>One worry card of a topic's list; a tap opens the worry as a passer-by.</summary>
public sealed class TopicSquareItem : HotFixBaseInheritMono
{
    [NonSerialized] public WorriesProblem? data;
    public Image? headIcon;
    public Text? nameText;
    public Text? titleText;
    public Text? desText;
    public Text? lookCountText;
    public Text? hugCountText;

    public void Init()
    {
        if (HotFix()) return;
        foreach (var label in new[] { nameText, titleText, desText })
            if (label) label!.supportRichText = false;
        PyxoEventListener.Get(gameObject)!.onClick = _ => OnClick();
    }

    public void Open()
    {
        if (HotFix()) return;
        RefreshView();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        if (headIcon) RuntimeTool.LoadHeadbySexOrUrl(d.AvatarInfo?.Sex ?? Sex.Female, d.IsAnonymity ? "" : d.AvatarInfo?.Avatar ?? "", headIcon, null);
        if (nameText) nameText!.text = d.IsAnonymity ? AfterReliefNode.AnonymousName : d.NickName;
        if (titleText) titleText!.text = d.Title;
        if (desText) desText!.text = d.Content;
        if (lookCountText) lookCountText!.text = d.BrowseNum.ToString(CultureInfo.InvariantCulture);
        if (hugCountText) hugCountText!.text = d.HugNum.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClick()
    {
        if (HotFix()) return;
        if (data is not null) AfterReliefNode.OpenNode(data.ProblemId, ObserverType.Passerby);
    }
}

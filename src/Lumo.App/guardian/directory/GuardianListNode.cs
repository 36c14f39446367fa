using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>
/// The guardian directory: a paged list of cards under a filter of one sort, topic areas and service
/// types. The list reply gives ids and states; the rest of each card comes from the name cards.
/// </summary>
public sealed class GuardianListNode : Node
{
    public const int NameCardTries = 5;

    public SceneObject? btnJoin;
    public ToggleChange? toggleSort;
    public ToggleChange? toggleArea;
    public ToggleChange? toggleType;
    public SceneObject? emptyObj;
    public GuardianListFilterWindow? window;
    public ScrollRect? scrollRect;
    public GuardianListItem? item;
    public RectTransform? content;
    public AudioSource? audioSorce;

    [NonSerialized] public GuardianListData data = new();
    /// <summary>A card's introduction starts playing (the players of the page stop theirs).</summary>
    [NonSerialized] public Action<GuardianListVoice>? voiceChangeAction;
    /// <summary>Every introduction of the page stops.</summary>
    [NonSerialized] public Action? voiceStopAction;
    [NonSerialized] public readonly List<GuardianListItem> items = new();
    [NonSerialized] public ToggleChange? curToggle;
    [NonSerialized] public int pageCount = 10;
    [NonSerialized] public int pageIndex;
    [NonSerialized] public readonly List<GuardianData> datas = new();
    [NonSerialized] public bool isDataReviceEnd;
    [NonSerialized] public bool isCreating;
    [NonSerialized] public int getTime;
    // Each load carries the generation it was asked under; a new filter drops the replies of older ones.
    [NonSerialized] private int loadGeneration;

    private Action<bool>? onSort, onArea, onType;

    private static GuardianManager Manager => GuardianManager.Instance;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnJoin) PyxoEventListener.Get(btnJoin)!.onClick = _ =>
            NodeManager.OpenNodeAc("GuardianJoinNode", NodeManager.DefaultNodeDirectoryPath, false, UISwitchAnimationType.MoveFromRight);
        onSort = OnToggleSort;
        onArea = OnToggleArea;
        onType = OnToggleType;
        if (toggleSort) toggleSort!.onValueChanged.AddListener(onSort);
        if (toggleArea) toggleArea!.onValueChanged.AddListener(onArea);
        if (toggleType) toggleType!.onValueChanged.AddListener(onType);
        if (scrollRect) scrollRect!.onValueChanged.AddListener(OnValueChange);
        if (item) item!.gameObject.SetActive(false);
        if (window)
        {
            window!.node = this;
            window.Init();
        }
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        data = new GuardianListData();
        datas.Clear();
        if (emptyObj) emptyObj!.SetActive(true);
        pageIndex = 0;
        isDataReviceEnd = false;
        isCreating = false;
        CreateItem();
    }

    protected override void Teardown()
    {
        if (toggleSort) toggleSort!.onValueChanged.RemoveListener(onSort!);
        if (toggleArea) toggleArea!.onValueChanged.RemoveListener(onArea!);
        if (toggleType) toggleType!.onValueChanged.RemoveListener(onType!);
        base.Teardown();
    }

    /// <summary>Loads the next page; one load at a time, none after the last page.</summary>
    public void CreateItem()
    {
        if (HotFix()) return;
        if (isDataReviceEnd || isCreating) return;
        isCreating = true;
        pageIndex += 1;
        var generation = loadGeneration;
        Manager.RequestGuardianList(pageIndex, pageCount, data, list =>
        {
            if (!this || generation != loadGeneration) return;
            var accounts = new List<string>();
            foreach (var g in list.GuardianList)
            {
                if (!this) return;
                var card = CardAt(datas.Count);
                if (card is null) break;
                card.node = this;
                card.data = Manager.guardianDataDic[g.AccId];
                card.gameObject.name = datas.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
                card.Init();
                card.Open();
                accounts.Add(g.AccId);
                datas.Add(card.data);
            }
            for (var i = datas.Count; i < items.Count; i++) items[i].Hide();
            isDataReviceEnd = list.GuardianList.Count < pageCount;
            if (emptyObj) emptyObj!.SetActive(datas.Count == 0);
            if (datas.Count == 0)
            {
                isCreating = false;
                return;
            }
            GetOtherInfoForYUNXIN(accounts, () =>
            {
                if (generation != loadGeneration) return;
                RefreshOtherInfoUI();
                isCreating = false;
            });
        }, () =>
        {
            if (!this || generation != loadGeneration) return;
            isCreating = false;
            pageIndex -= 1;
        });
    }

    /// <summary>
    /// The list again from page 1 under the current filter. A load still under way is dropped: its
    /// reply belongs to the old filter and must not fill the new list.
    /// </summary>
    public void Reload()
    {
        if (HotFix()) return;
        loadGeneration++;
        getTime = 0;
        isDataReviceEnd = false;
        isCreating = false;
        pageIndex = 0;
        datas.Clear();
        for (var i = 0; i < items.Count; i++) items[i].Hide();
        ShowFilterLabels();
        CreateItem();
    }

    /// <summary>Each filter tab names what it is set to: the sort, the first chosen area, the chosen service type.</summary>
    public static (string sort, string area, string type) FilterLabels(GuardianListData d)
    {
        var areas = d.tags.Where(t => t != Protocol.GuardianTagEnum.GaAll).ToList();
        var types = d.types.Where(t => t != Protocol.GuardianTypeEnum.GtAll).ToList();
        var area = areas.Count == 0 ? AreaCaption : GuardianManager.GetTagTitleForType(areas[0]) + (areas.Count > 1 ? "等" : "");
        var type = types.Count == 1 ? GuardianManager.GetTypeTitleForType(types[0]) : TypeCaption;
        return (GuardianManager.GetSortTitleForType(d.sort), area, type);
    }

    public const string AreaCaption = "擅长领域", TypeCaption = "服务类型";

    private void ShowFilterLabels()
    {
        var (sort, area, type) = FilterLabels(data);
        Label(toggleSort, sort);
        Label(toggleArea, area);
        Label(toggleType, type);
    }

    private static void Label(ToggleChange? tab, string caption)
    {
        if (!tab || caption.Length == 0) return;
        if (tab!.normal?.GetComponent<Text>() is { } normal) normal.text = caption + " ▾";
        if (tab.select?.GetComponent<Text>() is { } select) select.text = caption + " ▴";
    }

    // The card at a position: made once from the template, reused after.
    private GuardianListItem? CardAt(int position)
    {
        if (position < items.Count) return items[position];
        if (!item || !content) return null;
        var made = Instantiate(item!, content);
        items.Add(made);
        return made;
    }

    /// <summary>A pull past the end of the list asks for the next page.</summary>
    public void OnValueChange(Vector2 position)
    {
        if (HotFix([position])) return;
        if (position.Y >= 0) return;
        LogUtils.Log("OnValueChange", true);
        CreateItem();
    }

    /// <summary>
    /// Merges the name cards of a page's accounts, then runs the continuation. Empty answers are asked
    /// again 1 s apart; the tries are shared by the page's loads, and when they are used up the load ends.
    /// </summary>
    public void GetOtherInfoForYUNXIN(List<string> accounts, Action continuation)
    {
        if (HotFix([accounts, continuation])) return;
        var generation = loadGeneration;
        void Answer(List<NIMUserNameCard> cards)
        {
            if (!this) return;
            if (cards.Count > 0)
            {
                foreach (var c in cards) Manager.MergeNameCard(c);
                continuation();
                return;
            }
            if (generation != loadGeneration) return;
            if (getTime < NameCardTries)
            {
                StartRoutine(Retry(accounts, continuation));
                return;
            }
            getTime = 0;
            isCreating = false;
        }
        if (NIMManager.instance is { } nim && nim) nim.QueryUserNameCardOnline(accounts, Answer);
        else Answer(new List<NIMUserNameCard>());
    }

    private IEnumerator Retry(List<string> accounts, Action continuation)
    {
        var generation = loadGeneration;
        yield return new WaitForSeconds(1);
        if (generation != loadGeneration) yield break;
        getTime++;
        GetOtherInfoForYUNXIN(accounts, continuation);
    }

    /// <summary>Every card made so far takes its guardian's record again.</summary>
    public void RefreshOtherInfoUI()
    {
        if (HotFix()) return;
        foreach (var card in items)
        {
            if (card.data is not { } d || !Manager.guardianDataDic.TryGetValue(d.data.AccId, out var fresh)) continue;
            card.data = fresh;
            card.SetVoiceUrl(fresh.voiceUrl);
            card.RefreshView();
        }
    }

    // ---- filter tabs ----

    public void OnToggleSort(bool isOn) => OnToggleChagne(isOn, GameListTagType.Sort, toggleSort);
    public void OnToggleArea(bool isOn) => OnToggleChagne(isOn, GameListTagType.Area, toggleArea);
    public void OnToggleType(bool isOn) => OnToggleChagne(isOn, GameListTagType.Type, toggleType);

    /// <summary>A tab turned on opens (or switches) the filter window; the open tab tapped again closes it.</summary>
    public void OnToggleChagne(bool isOn, GameListTagType kind, ToggleChange? tab)
    {
        if (HotFix([isOn, kind, tab])) return;
        if (!isOn)
        {
            CloseWindow();
            return;
        }
        if (curToggle is { } highlighted && highlighted && highlighted != tab) highlighted.ChangeUI(false);
        curToggle = tab;
        OpenWindow(kind);
    }

    /// <summary>The kind of panel the filter window shows.</summary>
    [NonSerialized] public GameListTagType curType;

    public void OpenWindow(GameListTagType kind)
    {
        if (HotFix([kind])) return;
        LogUtils.Log(FilterJson(data), true);
        curType = kind;
        if (!window) return;
        var w = window!;
        w.curType = kind;
        if (w.gameObject.activeSelf && !w.IsClosing)
        {
            w.ChangePanel();
            return;
        }
        w.sort = data.sort;
        w.areas = data.tags.ToList();
        w.types = data.types.ToList();
        w.closeAction = OnWindowClosed;
        w.Open();
    }

    /// <summary>The open tab tapped again closes the window.</summary>
    public void CloseWindow()
    {
        if (HotFix()) return;
        if (window && window!.gameObject.activeSelf && !window.IsClosing) window.Close();
        else OnWindowClosed();
    }

    // The window closed: no tab stays highlighted.
    private void OnWindowClosed()
    {
        if (curToggle is { } t && t)
        {
            t.isOn = false;
            t.ChangeUI(false);
        }
        curToggle = null;
    }

    public static string FilterJson(GuardianListData filter) => new JsonObject
    {
        ["sort"] = (int)filter.sort,
        ["tags"] = new JsonArray(filter.tags.Select(t => (JsonNode?)(int)t).ToArray()),
        ["types"] = new JsonArray(filter.types.Select(t => (JsonNode?)(int)t).ToArray()),
    }.ToJsonString();
}

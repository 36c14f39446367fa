using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>One panel of the home page's pager, with its tab.</summary>
public class GuardianMainMyPanelBase : HotFixBaseInheritMono
{
    [NonSerialized] public GuardianMainMyNode? node;
    public ToggleChange? toggle;

    private Action<bool>? onToggle;

    public virtual void Init()
    {
        if (HotFix()) return;
        if (!toggle || onToggle is not null) return;
        onToggle = OnToggleChagne;
        toggle!.onValueChanged.AddListener(onToggle);
    }

    public virtual void OnToggleChagne(bool isOn)
    {
        if (HotFix([isOn])) return;
        if (!node) return;
        if (isOn) node!.ChangePanel(this);
        // The tab of the panel in view stays selected.
        else if (node!.curPanel == this && toggle) toggle!.ChangeUI(true);
    }

    public virtual void Open()
    {
        if (HotFix()) return;
    }
}

/// <summary>The basic profile: sex, age, constellation, city, marriage and the self-introduction.</summary>
public sealed class GuardianMainMyBasicPanel : GuardianMainMyPanelBase
{
    [NonSerialized] public GuardianInfo? data;
    public Text? basicText;
    public Text? selfBriefText;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        data = GuardianMainMyNode.GetData()?.GuardianInfo;
        if (data is null) return;
        if (basicText) basicText!.text = BasicLine(data, Time.Now.Year);
        if (selfBriefText) selfBriefText!.text = data.Introduce;
    }

    /// <summary>
    /// "女 28 | 天秤座 | 杭州 | 未婚": the age is the difference of the years only. A birthday the
    /// profile lacks (0) shows no age, and an empty field is left out with its separator.
    /// </summary>
    public static string BasicLine(GuardianInfo info, int thisYear)
    {
        var head = GuardianManager.GetSexTitleForType(info.Sex);
        if (info.Birthday > 0)
        {
            var born = RuntimeTool.ConvertToDateTime(info.Birthday.ToString(CultureInfo.InvariantCulture));
            head += string.Format(CultureInfo.InvariantCulture, " {0}", thisYear - born.Year);
        }
        string?[] parts = [head, info.Constellation, info.City, GuardianManager.GetMarryTitleForType(info.Marry)];
        return string.Join(" | ", parts.Where(p => !string.IsNullOrWhiteSpace(p)));
    }
}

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
    [NonSerialized] private bool listening;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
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
            if (empty) empty!.SetActive(items.Count == 0);
            isCreating = false;
            isDataReviceEnd = list.Count < pageCount;
        }, () =>
        {
            if (!this) return;
            isCreating = false;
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

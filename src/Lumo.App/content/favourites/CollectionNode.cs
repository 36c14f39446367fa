using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>
/// The favourites screen: seven tabs, one page of cards per kind of favourite. A page loads once; a
/// toggle elsewhere reloads its kind through <see cref="RefreshData"/>.
/// </summary>
public class CollectionNode : Node
{
    /// <summary>Seconds between a tab change and the page's load, so the tab's look settles first.</summary>
    public const float TabLoadDelay = 0.15f;

    public List<ToggleChange> tags = new();
    public ToggleChangeGroup? tabGroup;
    public SceneObject? contents, nowShowTag;
    public ScrollRect? contentScroll;
    public CollecionTrain? CollecionTrain;
    public CollecionMeditation? CollecionMeditation;
    public CollecionMusic? CollecionMusic;
    public CollecionVideo? CollecionVideo;
    public CollectionArticle? CollectionArticle;
    public CollecionBellesLettres? CollecionBellesLettres;
    public CollectionWallPaper? CollectionWallPaper;
    public float barSliderWidth = 40;
    public BarSlide? barSlide;
    [NonSerialized] public HorizontalLayoutGroup? tabLayout;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        for (var i = 0; i < tags.Count; i++)
        {
            var tag = tags[i];
            if (tag) tag.onValueChanged.AddListener(on => { if (on && this && tag) ItemChange(tag.gameObject); });
        }
        if (Main.canvasMatchMethod != 1 || !tabGroup) return;
        tabLayout = tabGroup!.GetComponent<HorizontalLayoutGroup>();
        if (tabLayout) tabLayout!.spacing = TabSpacing(Main.canvasWidth, Main.pixelWidth);
    }

    /// <summary>The tab row's spacing on a wide screen: a sixth of the width beyond the reference, whole.</summary>
    public static float TabSpacing(float canvasWidth, float referenceWidth) => MathF.Floor((canvasWidth - referenceWidth) / 6);

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (barSlide) barSlide!.SetWidthManually(barSliderWidth);
        var first = tabGroup && tabGroup!.curToggle ? tabGroup.curToggle : tags.FirstOrDefault(t => t);
        if (first) ItemChange(first!.gameObject);
    }

    /// <summary>Nothing of its own; a signed module may supply a body.</summary>
    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    /// <summary>The pages in tab order (the kind's value minus 1).</summary>
    public CollectionPageBase?[] Pages =>
        [CollecionTrain, CollecionMeditation, CollecionMusic, CollecionVideo, CollectionArticle, CollecionBellesLettres, CollectionWallPaper];

    /// <summary>Shows the tab's look at once and loads its page a moment later.</summary>
    public void ItemChange(SceneObject tab)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [tab]); return; }
        var v = tab.transform.GetSiblingIndex();
        for (var i = 0; i < tags.Count; i++)
            if (tags[i]) tags[i].ChangeUI(i == v);
        var pages = Pages;
        if (v < 0 || v >= pages.Length) return;
        UIUtils.DelayExecuteAction(TabLoadDelay, () =>
        {
            if (!this) return;
            // Enabling the page runs its first load; a page that loaded before keeps its cards.
            for (var i = 0; i < pages.Length; i++)
                if (pages[i]) pages[i]!.gameObject.SetActive(i == v);
            if (pages[v]) pages[v]!.Init();
        });
    }

    public CollectionPageBase? PageFor(CollectType type)
    {
        var i = (int)type - 1;
        var pages = Pages;
        return i >= 0 && i < pages.Length ? pages[i] : null;
    }

    /// <summary>Reloads the kind's page; any other value does nothing.</summary>
    public virtual void RefreshData(CollectType type)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [type]); return; }
        if (PageFor(type) is { } page && page) page.RefreshList();
    }

    /// <summary>Bound in the layout; nothing to do.</summary>
    public void ChengeContent(SceneObject? _) { }

    /// <summary>Reloads the kind on the favourites screen when it is open.</summary>
    public static void RefreshOpen(CollectType type)
    {
        if (NodeManager.GetNode<CollectionNode>() is { } node && node) node.RefreshData(type);
    }
}

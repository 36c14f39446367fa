/*
 * Keeps the sort, areas and types being edited and draws them as toggles on three panels, of which
 * curType picks the visible one. Init must run before Open, since it collects the option toggles
 * and ties each to this window. A click on an option comes back through its ChangeType to one of
 * the Change methods here, which updates the choice and corrects the toggles' looks. OnBtnConfirm
 * is the step that writes to the page; Close alone leaves the page's filter as it was.
 */
using System.Text.Json;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// The directory's pop-up filter: one sort, any topic areas, any service types, each on its own panel.
/// It edits a working copy of the page's filter; confirm hands the copy back and reloads the list.
/// </summary>
public sealed class GuardianListFilterWindow : SecondaryWindow
{
    public GuardianListNode? node;
    public SceneObject? btnReset;
    public SceneObject? btnConfirm;
    public SceneObject? togglesSort;
    public SceneObject? togglesArea;
    public SceneObject? togglesType;

    /// <summary>
    /// Runs at the end of each Close that does its work, so also after a confirm, when the page has
    /// already been told to reload.
    /// </summary>
    [NonSerialized] public Action? closeAction;
    /// <summary>
    /// The options of all three panels together, for RefreshOptions; the typed lists below serve
    /// the Change methods, which touch one panel only.
    /// </summary>
    [NonSerialized] public readonly List<GuardianListWindowTabItemBase> toggles = new();
    [NonSerialized] public readonly List<GuardianListWindowTabItem_Sort> toggleSortList = new();
    [NonSerialized] public readonly List<GuardianListWindowTabItem_Area> toggleAreaList = new();
    [NonSerialized] public readonly List<GuardianListWindowTabItem_Type> toggleTypeList = new();
    /// <summary>
    /// Picks the visible panel and also which choice OnBtnReset puts back. A change made while the
    /// window is open shows only after ChangePanel is called.
    /// </summary>
    [NonSerialized] public GameListTagType curType;
    [NonSerialized] public GuardianSortEnum sort = GuardianSortEnum.GseRecommend;
    /// <summary>
    /// Holds either GaAll alone or specific areas without it, and ChangeMany keeps at least one
    /// entry. Code that sets the list from outside must keep to the same rule.
    /// </summary>
    [NonSerialized] public List<GuardianTagEnum> areas = [GuardianTagEnum.GaAll];
    [NonSerialized] public List<GuardianTypeEnum> types = [GuardianTypeEnum.GtAll];

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnReset) PyxoEventListener.Get(btnReset)!.onClick = _ => OnBtnReset();
        if (btnConfirm) PyxoEventListener.Get(btnConfirm)!.onClick = _ => OnBtnConfirm();
        toggles.Clear();
        InitToggles(togglesSort, toggleSortList);
        InitToggles(togglesArea, toggleAreaList);
        InitToggles(togglesType, toggleTypeList);
    }

    /// <summary>
    /// Adds to the shared toggles list without clearing it, so Init empties that list once before
    /// the three calls. A missing panel just leaves its own list empty.
    /// </summary>
    public void InitToggles<T>(SceneObject? panel, List<T> list) where T : GuardianListWindowTabItemBase
    {
        list.Clear();
        if (!panel) return;
        // Passing true takes in options on inactive objects too, which matters because ChangePanel
        // keeps two of the panels hidden.
        foreach (var option in panel!.GetComponentsInChildren<T>(true))
        {
            option.window = this;
            option.Init();
            list.Add(option);
            toggles.Add(option);
        }
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        LogUtils.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "window:  sort:{0}  areas:{1}  types:{2}",
            JsonSerializer.Serialize((int)sort), JsonSerializer.Serialize(areas.Select(a => (int)a)), JsonSerializer.Serialize(types.Select(t => (int)t))), true);
        // The options read sort, areas and types as they stand now; nothing is fetched from node
        // here, so the opener has to set them beforehand.
        RefreshOptions();
        ChangePanel();
    }

    private void RefreshOptions()
    {
        foreach (var option in toggles) option.Open();
    }

    /// <summary>Shows the panel of <see cref="curType"/> and hides the other two.</summary>
    public void ChangePanel()
    {
        if (HotFix()) return;
        if (togglesSort) togglesSort!.SetActive(curType == GameListTagType.Sort);
        if (togglesArea) togglesArea!.SetActive(curType == GameListTagType.Area);
        if (togglesType) togglesType!.SetActive(curType == GameListTagType.Type);
    }

    /// <summary>
    /// The option passes every toggle event here, on or off, so a click on the chosen sort arrives
    /// with type equal to sort and is undone.
    /// </summary>
    public void ChangeSortType(GuardianSortEnum type, ToggleChange toggle)
    {
        if (HotFix([type, toggle])) return;
        if (type == sort)
        {
            // The chosen sort can't be turned off.
            toggle.ChangeUI(true);
            return;
        }
        sort = type;
        foreach (var option in toggleSortList)
            if (option.toggle) option.toggle!.ChangeUI(option.type == sort);
    }

    public void ChangeAreaType(ToggleChange toggle, GuardianTagEnum type, bool isOn)
    {
        if (HotFix([toggle, type, isOn])) return;
        ChangeMany(areas, GuardianTagEnum.GaAll, type, isOn, toggle, toggleAreaList.Count);
        // Only turning an option on can change others, by dropping "All" or by folding everything
        // into it, so only then is the whole panel redrawn.
        if (isOn)
            foreach (var option in toggleAreaList)
                if (option.toggle) option.toggle!.ChangeUI(areas.Contains(option.type));
    }

    public void ChangeTypeType(ToggleChange toggle, GuardianTypeEnum type, bool isOn)
    {
        if (HotFix([toggle, type, isOn])) return;
        ChangeMany(types, GuardianTypeEnum.GtAll, type, isOn, toggle, toggleTypeList.Count);
        if (isOn)
            foreach (var option in toggleTypeList)
                if (option.toggle) option.toggle!.ChangeUI(types.Contains(option.type));
    }

    // "All" and the specific choices exclude each other; every specific one chosen means all, and the
    // last choice stays so the list is never empty.
    private static void ChangeMany<T>(List<T> chosen, T all, T type, bool isOn, ToggleChange toggle, int optionCount) where T : struct, Enum
    {
        if (isOn)
        {
            if (EqualityComparer<T>.Default.Equals(type, all)) chosen.Clear();
            else chosen.Remove(all);
            // The check keeps duplicates out, as they would inflate the count that is compared
            // below.
            if (!chosen.Contains(type)) chosen.Add(type);
            // One option is "All" itself, hence the minus one. With "All" and five areas
            // optionCount is 6, so picking the fifth area gives 5 >= 5 and the list becomes just
            // "All".
            if (chosen.Count >= optionCount - 1)
            {
                chosen.Clear();
                chosen.Add(all);
            }
            return;
        }
        // The toggle has already flipped by itself, so refusing to remove the last choice means
        // switching its look back on.
        if (chosen.Count < 2)
        {
            toggle.ChangeUI(true);
            return;
        }
        chosen.Remove(type);
    }

    public void OnBtnReset()
    {
        if (HotFix()) return;
        // Only the visible panel's choice is reset; the other two keep theirs. The page doesn't
        // change until confirm.
        switch (curType)
        {
            case GameListTagType.Type: types = [GuardianTypeEnum.GtAll]; break;
            case GameListTagType.Area: areas = [GuardianTagEnum.GaAll]; break;
            default: sort = GuardianSortEnum.GseRecommend; break;
        }
        RefreshOptions();
    }

    public void OnBtnConfirm()
    {
        if (HotFix()) return;
        if (node)
        {
            var page = node!;
            page.data.sort = sort;
            // The page gets its own lists, so later clicks in this window can't alter the filter
            // it is using.
            page.data.tags = areas.ToList();
            page.data.types = types.ToList();
            if (page.content) page.content!.anchoredPosition = System.Numerics.Vector2.Zero;
            page.Reload();
        }
        Close();
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        closeAction?.Invoke();
    }
}

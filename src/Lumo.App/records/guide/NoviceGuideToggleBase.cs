/*
 * Keeps the picks of a multi-choice page in curSelects, whose order decides the number badge on
 * each option. OnAdd takes a pick or refuses it with a tip, and OnRemove drops one and renumbers
 * the rest. The option at allTogIndex goes through SelectAll and excludes the others: choosing it
 * clears them, and choosing another clears it. KeepCaptions turns the picks into caption texts for
 * derived pages.
 */
using Lumo.App.Core;
using Lumo.App.UI;

namespace Lumo.App.Records;

/// <summary>A multi-choice page: options numbered in the order they were picked, a maximum, and an option that stands for all.</summary>
public class NoviceGuideToggleBase : NoviceGuideBase
{
    public const string MaxSelectTip = "最多只能选{0}个";

    public List<NoviceGuide_Goal_Toggle> goalTogs = new();
    [NonSerialized] public List<int> curSelects = new();
    public int maxSelect = 1;
    public string tipAddMsg = "";
    public string tipRemoveMsg = "";
    /// <summary>
    /// Position of the all-options entry in goalTogs; −1 matches no position, so the page then has
    /// only ordinary options.
    /// </summary>
    public int allTogIndex = -1;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        // Each option is given its list position, the same number that Option later uses to find
        // it.
        for (var i = 0; i < goalTogs.Count; i++)
            if (goalTogs[i]) goalTogs[i].Init(i);
    }

    /// <summary>Whether <see cref="OnAdd"/> would take the option: the all-options option always, another while there is room.</summary>
    protected bool Accepts(int index) =>
        index == allTogIndex || curSelects.Count(i => i != allTogIndex) < maxSelect;

    public virtual void OnAdd(NoviceGuide_Goal_Toggle toggle, int index)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [toggle, index]); return; }
        if (index == allTogIndex)
        {
            SelectAll();
            return;
        }
        // The all-options entry leaves before the count is checked, so it does not use up one of
        // the maxSelect places.
        if (curSelects.Remove(allTogIndex) && Option(allTogIndex) is { } all) all.ChangeUI(false);
        if (curSelects.Count < maxSelect)
        {
            curSelects.Add(index);
            SetBadge(toggle, curSelects.Count - 1);
            ShowLumoItemInfo(index);
            return;
        }
        TipManager.Instance.OpenTip(TipType.SimpleTip, string.IsNullOrEmpty(tipAddMsg) ? string.Format(System.Globalization.CultureInfo.InvariantCulture, MaxSelectTip, maxSelect) : tipAddMsg,
            0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
        // The refused option was not added to curSelects, so its look is switched back to match.
        toggle.ChangeUI(false);
    }

    public void SelectAll()
    {
        if (HotFix()) return;
        foreach (var t in goalTogs)
            if (t && t.index != allTogIndex) t.ChangeUI(false);
        curSelects.Clear();
        curSelects.Add(allTogIndex);
        if (Option(allTogIndex) is { } all) all.ChangeUI(true);
    }

    public virtual void OnRemove(NoviceGuide_Goal_Toggle toggle, int index)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [toggle, index]); return; }
        curSelects.Remove(index);
        if (goalTogs.Count == 0 || !goalTogs[0] || !goalTogs[0].num) return;
        // Later picks move up by one: with picks 4, 2, 5, removing 2 leaves 4, 5, and option 5
        // goes from position 2 to position 1.
        foreach (var t in goalTogs)
        {
            if (!t) continue;
            var at = curSelects.IndexOf(t.index);
            if (at >= 0) SetBadge(t, at);
        }
    }

    /// <summary>Makes <paramref name="strs"/> the captions of the selection, in the order the options were picked.</summary>
    protected void KeepCaptions(List<string> strs)
    {
        strs.Clear();
        foreach (var i in curSelects)
            if (Option(i) is { } t && t.Caption is { Length: > 0 } caption) strs.Add(caption);
    }

    protected NoviceGuide_Goal_Toggle? Option(int index) =>
        index >= 0 && index < goalTogs.Count && goalTogs[index] ? goalTogs[index] : null;

    private void SetBadge(NoviceGuide_Goal_Toggle toggle, int position)
    {
        // Positions count from zero, so the first pick takes numarr[0]; a position past the end of
        // numarr leaves the sprite as it was.
        if (!toggle.num || position < 0 || position >= numarr.Count) return;
        toggle.num!.sprite = numarr[position];
        toggle.num.SetNativeSize();
    }
}

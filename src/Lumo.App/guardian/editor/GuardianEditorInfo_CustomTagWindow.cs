/*
 * Lets the user choose the profile's tags and returns them as codes. The opener sets current and
 * selectAction before Open, which turns the codes into captions in selectTags and fills one row
 * per caption. Rows report through OnAdd and OnRemove, which keep selectTags within its limits and
 * set a refused toggle back. OnBtnSave converts the captions to codes, hands them over and closes.
 */
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The editor's tag window: one to five tags, handed back in choice order on save.</summary>
public sealed class GuardianEditorInfo_CustomTagWindow : SecondaryWindow, IGuardianTagPicker
{
    [NonSerialized] public Action<List<GuardianTagEnum>>? selectAction;
    [NonSerialized] public GuardianEditorInfoNode? node;
    [NonSerialized] public List<string> tags = [.. GuardianExaminePanel_CustomTag.Captions];
    /// <summary>The profile's tags when the window opened.</summary>
    [NonSerialized] public List<GuardianTagEnum> current = new();
    public SceneObject? btnSave;
    public RectTransform? content;
    public GuardianEditorInfo_CustomTagItem? item;
    [NonSerialized] public List<GuardianEditorInfo_CustomTagItem> items = new();
    [NonSerialized] public List<string> selectTags = new();

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnSave) PyxoEventListener.Get(btnSave!)!.onClick = _ => OnBtnSave();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // The window is reused, so choices left from an earlier opening that was not saved must go
        // first.
        selectTags.Clear();
        // the profile's own order first, so an unchanged save keeps it
        foreach (var code in current)
            if (tags.FirstOrDefault(t => GuardianManager.GetTagTypeForTitle(t) == code) is { } caption && !selectTags.Contains(caption)) selectTags.Add(caption);
        for (var i = 0; i < tags.Count; i++)
        {
            GuardianEditorInfo_CustomTagItem one;
            // Rows are kept between openings and matched by index; new ones are made only when
            // there are more captions than rows.
            if (i < items.Count) one = items[i];
            else
            {
                if (!item || !content) break;
                one = Instantiate(item!, content!);
                one.panel = this;
                one.Init();
                items.Add(one);
            }
            one.text = tags[i];
            one.Open();
            one.ChangeUI(selectTags.Contains(tags[i]));
        }
        for (var i = tags.Count; i < items.Count; i++) items[i].Hide();
    }

    public void OnAdd(ToggleChange toggle, string caption)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [toggle, caption]); return; }
        // With the limit reached, the new tag is not stored and its toggle is switched off again
        // to match selectTags.
        if (selectTags.Count < GuardianExaminePanel_CustomTag.MaxTags)
        {
            if (!selectTags.Contains(caption)) selectTags.Add(caption);
            return;
        }
        GuardianExaminePanel_BasicInfo.Tip(GuardianExaminePanel_CustomTag.TooMany);
        toggle.ChangeUI(false);
    }

    public void OnRemove(ToggleChange toggle, string caption)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [toggle, caption]); return; }
        // The last remaining tag cannot be taken away; its toggle is switched back on.
        if (selectTags.Count > 1)
        {
            selectTags.Remove(caption);
            return;
        }
        GuardianExaminePanel_BasicInfo.Tip(GuardianExaminePanel_CustomTag.TooFew);
        toggle.ChangeUI(true);
    }

    public void OnBtnSave()
    {
        if (HotFix()) return;
        // Still possible although OnRemove keeps one tag: a profile that came without tags opens
        // with none chosen.
        if (selectTags.Count == 0) { GuardianExaminePanel_BasicInfo.Tip(GuardianExaminePanel_CustomTag.TooFew); return; }
        if (selectTags.Count > GuardianExaminePanel_CustomTag.MaxTags) { GuardianExaminePanel_BasicInfo.Tip(GuardianExaminePanel_CustomTag.TooMany); return; }
        // Select keeps the order of choice, and ToList gives the editor a list separate from
        // selectTags, which the next Open clears.
        selectAction?.Invoke(selectTags.Select(GuardianManager.GetTagTypeForTitle).ToList());
        Close();
    }
}

/*
 * Offers the topics as toggles and keeps the choice in two places: selectTags holds captions and
 * drives the limits, while the record's customTags holds the matching codes that are saved. Open
 * rebuilds the page from the record, OnAdd and OnRemove change both lists together, and Next
 * checks the count before moving on.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The topics the applicant listens to: one to five, kept in choice order.</summary>
public sealed class GuardianExaminePanel_CustomTag : GuardianExaminePanelBase, IGuardianTagPicker
{
    public const string TooMany = "最多只能选5个", TooFew = "至少要选一个";
    public const int MaxTags = 5;

    /// <summary>The tag captions offered, in order.</summary>
    public static IReadOnlyList<string> Captions => ["情感", "家庭", "自我", "校园", "职场", "社交", "疾病", "情绪"];

    [NonSerialized] public List<string> tags = [.. Captions];
    public RectTransform? content;
    public GuardianExaminePanel2Toggle? item;
    public ToggleChangeGroup? toggleGroup;
    [NonSerialized] public List<GuardianExaminePanel2Toggle> items = new();
    [NonSerialized] public List<string> selectTags = new();

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        selectTags.Clear();
        for (var i = 0; i < tags.Count; i++)
        {
            GuardianExaminePanel2Toggle one;
            // Toggles from an earlier Open are reused by position and new ones made only when the
            // list runs short; surplus ones are hidden after the loop.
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
            // A reused toggle may still look chosen from the last visit, so it is switched off
            // before the record decides.
            one.ChangeUI(false);
            if (node!.data.customTags.Contains(GuardianManager.GetTagTypeForTitle(tags[i])))
            {
                one.OnSelect(true);
                one.ChangeUI(true);
            }
        }
        for (var i = tags.Count; i < items.Count; i++) items[i].Hide();
    }

    public override void Next()
    {
        if (HotFix()) return;
        if (selectTags.Count == 0) { GuardianExaminePanel_BasicInfo.Tip(TooFew); return; }
        if (selectTags.Count > MaxTags) { GuardianExaminePanel_BasicInfo.Tip(TooMany); return; }
        base.Next();
    }

    public void OnAdd(ToggleChange toggle, string caption)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [toggle, caption]); return; }
        // With five chosen, a sixth is refused: the lists stay untouched and the toggle's look is
        // turned back off to match them.
        if (selectTags.Count >= MaxTags)
        {
            GuardianExaminePanel_BasicInfo.Tip(TooMany);
            toggle.ChangeUI(false);
            return;
        }
        selectTags.Add(caption);
        var code = GuardianManager.GetTagTypeForTitle(caption);
        // The record may already hold this code, for example from a loaded draft, so it is added
        // only when missing.
        if (!node!.data.customTags.Contains(code)) node.data.customTags.Add(code);
    }

    public void OnRemove(ToggleChange toggle, string caption)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [toggle, caption]); return; }
        // The last remaining topic cannot be taken away: with two chosen a removal leaves one,
        // with one chosen the toggle is turned back on and both lists stay.
        if (selectTags.Count < 2)
        {
            GuardianExaminePanel_BasicInfo.Tip(TooFew);
            toggle.ChangeUI(true);
            return;
        }
        node!.data.customTags.Remove(GuardianManager.GetTagTypeForTitle(caption));
        selectTags.Remove(caption);
    }
}

/*
 * Makes the user rank every card before the page moves on. OnAdd and OnRemove let the base change
 * the selection and then bring strs up to date through KeepCaptions, and Next compares its length
 * with the number of cards.
 */
using Lumo.App.Core;
using Lumo.App.UI;

namespace Lumo.App.Records;

/// <summary>The ranking page: every card is tapped in order of importance before it moves on.</summary>
public class NoviceGuide_Hope : NoviceGuideToggleBase
{
    public const string RankAllTip = "请按照重要程度依次点击卡片排序";

    [NonSerialized] public List<string> strs = new();

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        // Set after base.Init, so this text stands whatever the base put there.
        tipRemoveMsg = RankAllTip;
    }

    public override void Next()
    {
        if (HotFix()) return;
        if (curSelects.Count == 0) return;
        // With 5 cards, 4 ranked ones open the tip and the page stays; the fifth lets it move on.
        if (strs.Count == goalTogs.Count)
        {
            base.Next();
            return;
        }
        TipManager.Instance.OpenTip(TipType.SimpleTip, tipRemoveMsg, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
    }

    public override void OnAdd(NoviceGuide_Goal_Toggle toggle, int index)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [toggle, index]); return; }
        base.OnAdd(toggle, index);
        KeepCaptions(strs);
    }

    public override void OnRemove(NoviceGuide_Goal_Toggle toggle, int index)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [toggle, index]); return; }
        base.OnRemove(toggle, index);
        KeepCaptions(strs);
    }
}

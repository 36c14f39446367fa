using System.Collections;
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>The persona's row: the motif's persona head and three typing dots.</summary>
public sealed class LumoAILumoChartItem : LumoAIChartItemBase
{
    public Image? headIcon;
    public List<SceneObject> anims = new();
    private Routine? dots;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        var engine = LumoAIManager.Instance;
        // A restored row shows at once: its delay was drawn when the history was restored.
        if (!IsRestored) animTime = 1 + (float)engine.random.NextDouble() * 0.4f;
        engine.GetMotifyLumoHeadIconForId(engine.CurMotifyId, sprite =>
        {
            if (this && headIcon && sprite is not null) headIcon!.sprite = sprite;
        });
    }

    public override void PlayCustomAnim()
    {
        if (HotFix()) return;
        if (dots is not null) StopRoutine(dots);
        dots = StartRoutine(Dots());
    }

    // One more dot after every two ends of frame; none is hidden again.
    private IEnumerator Dots()
    {
        foreach (var d in anims) d.SetActive(false);
        foreach (var d in anims)
        {
            yield return WaitForUtils.WaitFrame;
            yield return WaitForUtils.WaitFrame;
            d.SetActive(true);
        }
    }
}

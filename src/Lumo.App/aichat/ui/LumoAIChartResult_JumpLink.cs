using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>
/// The base of the entrance contents: a card with a jump button and, for steps that may be passed
/// over (Skip 1), a skip button. Each entrance defines where its jump button leads.
/// </summary>
public class LumoAIChartResult_JumpLink : LumoAIChartResultBase
{
    public SceneObject? btnSkip;
    public SceneObject? btnJump;
    /// <summary>The card's size; the entrances set their own in their layouts.</summary>
    public float cardWidth = 560, cardHeight = 240;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnSkip) PyxoEventListener.Get(btnSkip)!.onClick = _ =>
        {
            if (!IsLiveWaiting) return;
            HideSkip();
            LumoAIManager.Instance.SkipStep();
        };
        if (btnJump) PyxoEventListener.Get(btnJump)!.onClick = _ => OnBtnJump();
    }

    public override void SetData(LumoAIStepData stepData, bool isReceiveEnd, bool isCanTTS)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [stepData, isReceiveEnd, isCanTTS]); return; }
        base.SetData(stepData, isReceiveEnd, isCanTTS);
        // A restored card's item was picked when the history was restored: it keeps it in and out of view.
        if (row is not { IsRestored: true }) stepData.uiShowDes = LumoAIStepGrammar.EntranceItem(stepData.resultDes, LumoAIManager.Instance.random);
        width = cardWidth;
        height = cardHeight;
    }

    public override void Open()
    {
        if (HotFix()) return;
        var waits = stepData is { skip: 0 or 1 } && row is { isCache: false };
        if (btnSkip) btnSkip!.SetActive(stepData?.skip == 1 && waits);
        if (waits)
        {
            // Only a live bubble whose step waits leaves a continuation for a completed action.
            var engine = LumoAIManager.Instance;
            var run = engine.runNumber;
            skipRun = run;
            engine.jumpLinkCompleteAction = () =>
            {
                if (run != engine.runNumber) return;
                HideSkip();
                engine.SkipStep();
            };
        }
        if (transform is RectTransform rt) rt.sizeDelta = new System.Numerics.Vector2(width, height);
        Answer(true);
    }

    [NonSerialized] private int skipRun = -1;

    private bool IsLiveWaiting => btnSkip && btnSkip!.activeSelf && skipRun == LumoAIManager.Instance.runNumber;

    private void HideSkip()
    {
        if (this && btnSkip) btnSkip!.SetActive(false);
    }

    public virtual void OnBtnJump()
    {
        if (HotFix()) return;
    }
}

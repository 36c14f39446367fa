/*
 * Walks a tutorial through its steps, with curStepIndex as the only record of progress. Init links
 * each step to this object, Open rewinds, StartStep shows the current step, and EndStep moves on
 * until the list runs out and the panel is told. Text in stepDes is matched to steps by index, so
 * the two lists must keep the same order.
 */
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The base of a game's tutorial: its steps in order, each with its panel text.</summary>
public class SingleGameTeachBase : HotFixBaseInheritMono
{
    [NonSerialized] public SingleGameTeachPanel? teachPanel;
    [NonSerialized] public SingleGameData? data;
    [NonSerialized] public int curStepIndex;
    public List<SingleGameTeachStepBase?> steps = new();
    public List<string> stepDes = new();

    public virtual void Init()
    {
        if (HotFix()) return;
        foreach (var step in steps)
        {
            if (!step) continue;
            step!.gameTeach = this;
            step.Init();
        }
    }

    /// <summary>
    /// Hides and reopens each step before rewinding, so a replay begins from index 0 with none
    /// showing. It starts nothing itself; StartStep must follow.
    /// </summary>
    public virtual void Open()
    {
        if (HotFix()) return;
        foreach (var step in steps)
        {
            if (!step) continue;
            step!.gameObject.SetActive(false);
            step.Open();
        }
        curStepIndex = 0;
    }

    public virtual void StartStep()
    {
        if (HotFix()) return;
        if (curStepIndex < 0 || curStepIndex >= steps.Count || steps[curStepIndex] is not { } step || !step) return;
        step.gameObject.SetActive(true);
        // A step without its text shows none.
        SetTeachDes(curStepIndex < stepDes.Count ? stepDes[curStepIndex] ?? "" : "");
        step.StartStep();
    }

    /// <summary>
    /// Hides the current step, then advances. With three steps, ending index 2 moves the index to 3
    /// and calls EndTeach instead of StartStep.
    /// </summary>
    public virtual void EndStep()
    {
        if (HotFix()) return;
        if (curStepIndex >= 0 && curStepIndex < steps.Count && steps[curStepIndex] is { } step && step) step.gameObject.SetActive(false);
        curStepIndex++;
        if (curStepIndex < steps.Count) StartStep();
        else EndTeach();
    }

    public virtual void EndTeach()
    {
        if (HotFix()) return;
        if (teachPanel) teachPanel!.EndTeach();
    }

    public virtual void Close()
    {
        if (HotFix()) return;
        // Cancels the steps' delays, so they do not act on a closed tutorial. The index stays
        // until the next Open.
        foreach (var step in steps)
            if (step) step!.CancelDelays();
    }

    public void SetTeachDes(string text)
    {
        if (teachPanel) teachPanel!.SetTeachDes(text);
    }

    /// <summary>The current view's theme, so a tutorial draws like the game.</summary>
    public int GetMotifId() => SingleGameManager.Instance.curGame is { } g && g ? g.motifId : 0;
}

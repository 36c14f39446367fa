using System.Collections;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The base of one tutorial step; a step ends itself with <see cref="EndStep"/> when its goal is met.</summary>
public class SingleGameTeachStepBase : HotFixBaseInheritMono
{
    [NonSerialized] public SingleGameTeachBase? gameTeach;
    [NonSerialized] public readonly List<Routine> delayActions = new();
    // Each opening, start and end of the step begins a new run; a delay of an earlier run does nothing.
    private int run;

    public virtual void Init()
    {
        if (HotFix()) return;
    }

    /// <summary>Cancels the delayed actions the step started.</summary>
    public virtual void Open()
    {
        if (HotFix()) return;
        CancelDelays();
    }

    public virtual void StartStep()
    {
        if (HotFix()) return;
        run++;
    }

    public virtual void EndStep()
    {
        if (HotFix()) return;
        run++;
        if (gameTeach) gameTeach!.EndStep();
    }

    /// <summary>Ends every delay the step has started: a closed tutorial's delays end with it.</summary>
    public void CancelDelays()
    {
        run++;
        foreach (var r in delayActions) StopRoutine(r);
        delayActions.Clear();
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time, unless the step was reopened, started again, ended or closed meanwhile.</summary>
    public void After(float seconds, Action action)
    {
        var mine = run;
        UIUtils.DelayExecuteAction(seconds, () =>
        {
            if (this && mine == run) action();
        });
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time, unless the step is hidden first.</summary>
    public void DelayExecuteAction(float delay, Action? action) => delayActions.Add(StartRoutine(Delay(delay, action)));

    private static IEnumerator Delay(float delay, Action? action)
    {
        yield return WaitForUtils.WaitForSecond(delay);
        action?.Invoke();
    }
}

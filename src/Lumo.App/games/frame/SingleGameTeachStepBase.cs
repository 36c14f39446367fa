using System.Collections;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The base of one tutorial step; a step ends itself with <see cref="EndStep"/> when its goal is met.</summary>
public class SingleGameTeachStepBase : HotFixBaseInheritMono
{
    [NonSerialized] public SingleGameTeachBase? gameTeach;
    [NonSerialized] public readonly List<Routine> delayActions = new();

    public virtual void Init()
    {
        if (HotFix()) return;
    }

    /// <summary>Cancels the delayed actions the step started.</summary>
    public virtual void Open()
    {
        if (HotFix()) return;
        foreach (var r in delayActions) StopRoutine(r);
    }

    public virtual void StartStep()
    {
        if (HotFix()) return;
    }

    public virtual void EndStep()
    {
        if (HotFix()) return;
        if (gameTeach) gameTeach!.EndStep();
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time, unless the step is hidden first.</summary>
    public void DelayExecuteAction(float delay, Action? action) => delayActions.Add(StartRoutine(Delay(delay, action)));

    private static IEnumerator Delay(float delay, Action? action)
    {
        yield return WaitForUtils.WaitForSecond(delay);
        action?.Invoke();
    }
}

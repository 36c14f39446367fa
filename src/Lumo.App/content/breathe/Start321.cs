/*
 * Shows the children of the scroll's content one after another and then runs the caller's action.
 * Play restarts the count from the first figure and Stop ends it without running the action.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The count of figures shown before a fresh start; one figure a second, then the action.</summary>
public sealed class Start321 : HotFixBaseInheritMono
{
    public SuperScroll? superScroll;
    [NonSerialized] public bool isStop;
    [NonSerialized] public int index;
    private Routine? routine;

    public void Play(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        gameObject.SetActive(true);
        index = 0;
        isStop = false;
        // Only one count may run; a second would advance the same index and run its own action.
        StopCount();
        routine = StartRoutine(Count(action));
    }

    public void Stop()
    {
        if (HotFix()) return;
        isStop = true;
        StopCount();
    }

    private void StopCount()
    {
        if (routine is not null) StopRoutine(routine);
        routine = null;
    }

    private int Figures => superScroll && superScroll!.content is { } c && c ? c.childCount : 0;

    private IEnumerator Count(Action? action)
    {
        // Starting at 1 shows the first figure on the first pass. Three figures appear at about 0,
        // 1 and 2 seconds and the action runs at 3; with no figures it runs at once.
        var timer = 1f;
        while (true)
        {
            if (isStop) yield break;
            timer += Time.deltaTime;
            if (timer >= 1)
            {
                if (index >= Figures)
                {
                    // Cleared before the action, which may call Play or Stop, so that StopCount
                    // does not act on the routine still running here.
                    routine = null;
                    gameObject.SetActive(false);
                    action?.Invoke();
                    yield break;
                }
                superScroll!.Init(superScroll.content!.GetChild(index), index > 0, null);
                index++;
                timer = 0;
            }
            yield return WaitForUtils.WaitFrame;
        }
    }
}

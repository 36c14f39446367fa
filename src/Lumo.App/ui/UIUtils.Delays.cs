using System.Collections;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

// Delayed actions and the delayed fade-and-remove of an object.
public sealed partial class UIUtils
{
    /// <summary>Runs ua after delayTime seconds of real time; at once (inside this call) when delayTime ≤ 0.</summary>
    public static Routine DelayExecuteAction(float delayTime, Action? ua) => AppHost.StartRoutine(DelayRoutine(delayTime, ua));

    /// <summary>Runs ua after frameCount ends of frame; at once when frameCount ≤ 0.</summary>
    public static Routine DelayExecuteActionForFrame(int frameCount, Action? ua) => AppHost.StartRoutine(FrameDelayRoutine(frameCount, ua));

    /// <summary>
    /// Waits delayTime of real time (or fades out over it on scaled time), then destroys or deactivates
    /// target, then runs ua.
    /// </summary>
    public static void DelayDesOrDisObject(SceneObject target, float delayTime, bool isDestroy, bool isFadeOut, Action? ua) =>
        AppHost.StartRoutine(DesOrDisRoutine(target, delayTime, isDestroy, isFadeOut, ua));

    private static Main AppHost =>
        Main.Instance is { } main && main ? main : throw new InvalidOperationException("UIUtils: the app object is not running.");

    private static IEnumerator DelayRoutine(float delayTime, Action? ua)
    {
        if (delayTime > 0) yield return WaitForUtils.WaitForSecondsRealtime(delayTime);
        Run(ua);
    }

    private static IEnumerator FrameDelayRoutine(int frameCount, Action? ua)
    {
        for (var i = 0; i < frameCount; i++) yield return WaitForUtils.WaitFrame;
        Run(ua);
    }

    /// <summary>A failing callback is recorded in the uploaded log and goes no further.</summary>
    private static void Run(Action? ua)
    {
        if (ua is null) return;
        try { ua(); }
        catch (Exception e) { LogUtils.Log(e.ToString(), true); }
    }

    private static IEnumerator DesOrDisRoutine(SceneObject target, float delayTime, bool isDestroy, bool isFadeOut, Action? ua)
    {
        CanvasGroup? group = null;
        var hadGroup = true;
        if (!isFadeOut)
        {
            yield return WaitForUtils.WaitForSecondsRealtime(delayTime);
        }
        else
        {
            group = target.GetComponent<CanvasGroup>();
            if (group is null)
            {
                group = target.AddComponent<CanvasGroup>();
                hadGroup = false;
            }
            group.blocksRaycasts = false;
            group.interactable = false;
            // The fade runs on scaled time, the plain wait on real time.
            var speed = 1f / delayTime;
            while (group && group.alpha > 0)
            {
                group.alpha -= speed * Time.deltaTime;
                yield return WaitForUtils.WaitFrame;
            }
        }

        if (target)
        {
            if (isDestroy)
            {
                HostObject.Destroy(target);
            }
            else
            {
                target.SetActive(false);
                if (isFadeOut && group)
                {
                    group!.alpha = 1;
                    if (!hadGroup) HostObject.Destroy(group);
                }
            }
        }
        ua?.Invoke();
    }
}

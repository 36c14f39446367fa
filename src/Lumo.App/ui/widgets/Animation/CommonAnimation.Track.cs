using System.Collections;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

// One track's frame-spread routine: delays in real time, motion by scaled frame time.
public sealed partial class CommonAnimation
{
    private const float PausePoll = 0.1f;

    /// <summary>Makes (does not start) the routine of one track.</summary>
    public IEnumerator PlayAnimation(AnimationType type, float delayTime, float time)
    {
        if (delayTime != 0) yield return WaitForUtils.WaitForSecondsRealtime(delayTime);
        if (!this) yield break;

        Init(type);
        var forward = isFoward;
        var progress = forward ? 0f : 1f;
        var group = GetComponent<CanvasGroup>();
        var keys = KeyCount(type);
        // Every segment takes the same share of the duration, whatever its length.
        var speed = time > 0 ? (keys - 1) / time : float.PositiveInfinity;
        var startIndex = forward ? 0 : keys - 2;
        var count = -1;

        while (forward ? progress < 1 : progress > 0)
        {
            // A zero duration finishes a segment in one step, even while scaled time stands still.
            var increment = float.IsPositiveInfinity(speed) ? 1f : speed * Time.deltaTime;
            if (isStop)
            {
                Init(type);
                yield break;
            }
            yield return WaitForUtils.WaitFrame;
            if (!this) yield break;
            if (isPause)
            {
                yield return WaitForUtils.WaitForSecondsRealtime(PausePoll);
                if (!this) yield break;
                continue;
            }

            progress = forward ? MathF.Min(progress + increment, 1f) : MathF.Max(progress - increment, 0f);
            if (count < 0) count = KeyCount(type);
            Apply(type, startIndex, startIndex + 1, progress, group);

            if (forward ? progress < 1 : progress > 0) continue;
            // Segment end; the overshoot is dropped.
            progress = forward ? 0f : 1f;
            if (forward ? startIndex + 2 < count : startIndex > 0)
            {
                startIndex += forward ? 1 : -1;
                continue;
            }
            if (!isLoop)
            {
                FinishTrack(type);
                yield break;
            }
            if (isPingPong)
            {
                forward = !forward;
                progress = forward ? 0f : 1f;
            }
            startIndex = forward ? 0 : count - 2;
            if (delayTime != 0)
            {
                yield return WaitForUtils.WaitForSecondsRealtime(delayTime);
                if (!this) yield break;
            }
        }
    }

    private void FinishTrack(AnimationType type)
    {
        try
        {
            EndActionOf(type)?.Invoke();
            currentFisishNum++;
            if (isBackInit) Init(type);
            if (currentFisishNum != animationNum) return;
            lastEndAction?.Invoke();
            if (!isDisappear) return;
            if (disType == DisappearType.Disable) gameObject.SetActive(false);
            else Destroy(gameObject);
        }
        catch (Exception)
        {
            // An end action that fails only ends this track; the animator itself has nothing to report.
        }
    }
}

using System.Collections;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

// The clip routine: one per clip being played; a clip that ends starts the routine of the next clip
// of its chain on the chain's host.
public sealed partial class CommonAnimationNew
{
    /// <summary>
    /// A clip routine's place in <see cref="currentPlayingCount"/>. The routine handle tells when the
    /// host stopped it (its object disabled) so that it stops counting.
    /// </summary>
    private sealed class ClipRun(int generation)
    {
        public readonly int generation = generation;
        public bool counted;
        public Routine? routine;
    }

    // A stop request covers the chains started before it: each chain carries the generation it began in.
    private int stopGeneration;
    private readonly List<ClipRun> runs = new();

    /// <summary>Makes (does not start) the routine of the clip at currentIndex.</summary>
    public IEnumerator PlayAnimation(IReadOnlyList<CommonAnimationBase?> animations, bool isStartFoward, int currentIndex) =>
        ClipRoutine(new ClipRun(stopGeneration), animations, isStartFoward, currentIndex);

    private void StartClip(Behaviour host, IReadOnlyList<CommonAnimationBase?> animations, bool isStartFoward, int currentIndex, int generation)
    {
        var run = new ClipRun(generation);
        var routine = host.StartRoutine(ClipRoutine(run, animations, isStartFoward, currentIndex));
        if (run.counted) run.routine = routine;
    }

    private IEnumerator ClipRoutine(ClipRun run, IReadOnlyList<CommonAnimationBase?> animations, bool isStartFoward, int currentIndex)
    {
        currentPlayingCount++;
        run.counted = true;
        runs.Add(run);
        var isFoward = isStartFoward;
        // Starting any clip un-pauses every chain of the component.
        isStop = false;
        isPause = false;

        var clip = currentIndex >= 0 && currentIndex < animations.Count ? animations[currentIndex] : null;
        if (clip is null)
        {
            // An empty entry hands over to the chain's last clip in its direction (index 0 for a backward
            // chain, which would otherwise come back to the empty entry for ever); an empty last entry
            // ends the chain as a clean chain ends.
            EndRun(run);
            var last = isFoward ? animations.Count - 1 : 0;
            if (currentIndex != last && last < animations.Count && animations[last] is not null)
                HandOver(animations, isFoward, last, run.generation);
            else if (!Stopped(run)) FinishChain(animations, isFoward);
            yield break;
        }

        if (clip.delayTime != 0) yield return WaitForUtils.WaitForSecondsRealtime(clip.delayTime);
        // A chain stopped during its delay keeps what it wrote: no jump to this clip's start keyframe.
        if (!this || Stopped(run))
        {
            EndRun(run);
            yield break;
        }

        clip.Init(gameObject);
        var clipForward = clip.foward;
        var speed = clip.GetSpeed();
        var count = clip.GetAnimationListCount();
        var startIndex = clip.GetCurrentStartIndex();
        var progress = clipForward ? 0f : 1f;

        while (true)
        {
            yield return WaitForUtils.WaitFrame;
            // A chain hosted by the app object must not wait for ever on a destroyed component.
            while (isPause && this) yield return WaitForUtils.WaitFrame;
            if (Stopped(run) || !this)
            {
                EndRun(run);
                yield break;
            }
            // Fewer than two keyframes: nothing to move between, so the clip is over at once.
            if (count < 2) break;

            var step = speed * Time.deltaTime;
            if (float.IsNaN(step)) step = 1f; // a zero duration while scaled time stands still
            progress = Mathf.Clamp01(clipForward ? progress + step : progress - step);
            clip.PlayAnimation(startIndex, progress);

            if (clipForward ? progress < 1 : progress > 0) continue;
            // Segment end; the overshoot is dropped.
            progress = clipForward ? 0f : 1f;
            if (clipForward ? startIndex + 2 < count : startIndex > 0)
            {
                startIndex += clipForward ? 1 : -1;
                continue;
            }
            break;
        }

        EndRun(run);
        clip.PlayEndAction();
        if (clip.pingPong) clip.foward = !clip.foward;

        var next = currentIndex + (isFoward ? 1 : -1);
        if (next >= 0 && next < animations.Count)
        {
            HandOver(animations, isFoward, next, run.generation);
            yield break;
        }
        if (isLoop)
        {
            if (isPingPong) isFoward = !isFoward;
            HandOver(animations, isFoward, isFoward ? 0 : animations.Count - 1, run.generation);
            yield break;
        }
        FinishChain(animations, isFoward);
    }

    /// <summary>The end of a chain without a loop: back to its first clip with isBackInit, then the last end action once nothing runs.</summary>
    private void FinishChain(IReadOnlyList<CommonAnimationBase?> animations, bool isFoward)
    {
        if (isBackInit && animations.Count > 0) animations[isFoward ? 0 : animations.Count - 1]?.Init(gameObject);
        Reconcile();
        if (currentPlayingCount != 0) return;
        isPause = false;
        isStop = true;
        lastEndAction?.Invoke();
        if (!isDisappear || !this) return;
        if (disType == DisappearType.Disable) gameObject.SetActive(false);
        else Destroy(gameObject);
    }

    private bool Stopped(ClipRun run) => run.generation != stopGeneration;

    /// <summary>Starts the next clip of a chain on the chain's host; a host that can no longer run routines ends the chain.</summary>
    private void HandOver(IReadOnlyList<CommonAnimationBase?> animations, bool isStartFoward, int index, int generation)
    {
        var host = playBaseMb;
        if (host is null || !host || !host.gameObject.activeInHierarchy) return;
        StartClip(host, animations, isStartFoward, index, generation);
    }

    private void EndRun(ClipRun run)
    {
        runs.Remove(run);
        if (!run.counted) return;
        run.counted = false;
        currentPlayingCount--;
    }

    /// <summary>Drops clip routines that the host stopped (their object disabled, or an error in a step).</summary>
    private void Reconcile()
    {
        for (var i = runs.Count - 1; i >= 0; i--)
            if (runs[i].routine is { IsFinished: true }) EndRun(runs[i]);
    }
}

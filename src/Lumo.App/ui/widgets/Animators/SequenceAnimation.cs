/*
 * Steps an Image through its sprites in one coroutine, which Play starts and End finishes. Pause,
 * Continue and PlayReverse only set flags that the routine reads as it runs. mCurFrame holds the
 * frame to show next and may sit one past either end, which is how the routine sees that a pass is
 * over. Play goes on from the index it finds, while Rewind first goes back to frame 0.
 */
using System.Collections;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A flip-book on an image: its sprites one after another at <see cref="FPS"/>, forwards or
/// backwards, once, looped or ping-ponged, with actions on chosen frames and an end callback.
/// </summary>
public class SequenceAnimation : Behaviour
{
    public Image? ImageSource;
    public int mCurFrame;
    public float mDelta;
    public float FPS = 5;
    public List<Sprite> SpriteFrames = new();
    public bool IsPlaying;
    public bool Foward = true;
    public bool AutoPlay;
    public bool PingPong;
    public bool Loop;
    public bool isAutoDisable;
    public bool isSetNativeSize = true;
    public float delayTime;
    [NotSerialized] public Action? onPlayEndCall;
    /// <summary>
    /// Keyed by frame index; an action runs right after its sprite is set, whichever way playback
    /// is going.
    /// </summary>
    [NotSerialized] public Dictionary<int, Action> diu = new();
    [NotSerialized] public bool IsStart;
    private Routine? mReset;

    public int FrameCount => SpriteFrames.Count;

    protected override void OnCreated()
    {
        if (!ImageSource) ImageSource = GetComponent<Image>();
    }

    protected override void OnEnabled()
    {
        mCurFrame = Foward ? 0 : FrameCount - 1;
        if (AutoPlay) Play();
    }

    protected override void OnDisabled() => IsStart = false;

    /// <summary>
    /// Stops the earlier routine first, so that two never step the same index. On an inactive
    /// object it only sets the flags and starts no routine.
    /// </summary>
    public void Play()
    {
        StopRoutine(mReset);
        mReset = null;
        IsPlaying = true;
        Foward = true;
        if (gameObject.activeInHierarchy) mReset = StartRoutine(Playback());
    }

    /// <summary>Reverses a running or paused playback; starts none.</summary>
    public void PlayReverse()
    {
        IsPlaying = true;
        Foward = false;
    }

    public void Pause() => IsPlaying = false;
    public void Continue() => IsPlaying = true;

    /// <summary>
    /// Leaves the routine idling on IsPlaying, so Continue goes on from frame 0.
    /// </summary>
    public void Stop()
    {
        mCurFrame = 0;
        SetSprite(0);
        IsPlaying = false;
    }

    public void Rewind()
    {
        mCurFrame = 0;
        SetSprite(0);
        Play();
    }

    public void SetSprite(int idx)
    {
        if (!ImageSource) return;
        if (idx >= 0 && idx < FrameCount) ImageSource!.sprite = SpriteFrames[idx];
        if (isSetNativeSize) ImageSource!.SetNativeSize();
    }

    /// <summary>One action per frame: a second one for the same frame is refused.</summary>
    public void AddActionAtFrame(int frame, Action ua)
    {
        if (!diu.TryAdd(frame, ua)) LogUtils.LogError($"SequenceAnimation: frame {frame} already has an action");
    }

    private IEnumerator Playback()
    {
        IsStart = true;
        if (delayTime > 0) yield return new WaitForSecondsRealtime(delayTime);
        while (true)
        {
            yield return WaitForUtils.WaitFrame;
            if (!IsPlaying) continue;
            mDelta += Time.deltaTime;
            // At 5 FPS a step needs more than 0.2 s of summed time.
            if (mDelta <= 1f / FPS) continue;
            // The excess is dropped: each frame stays at least 1 / FPS.
            mDelta = 0;
            if (mCurFrame >= 0 && mCurFrame < FrameCount)
            {
                SetSprite(mCurFrame);
                if (diu.TryGetValue(mCurFrame, out var action)) action();
                // Foward is read after the action, so an action that reverses playback already
                // decides the next frame.
                mCurFrame += Foward ? 1 : -1;
            }
            else if (mCurFrame >= FrameCount)
            {
                // Reached one interval after the last sprite was set, so that sprite gets its full
                // time before the end.
                if (Loop)
                {
                    // With 3 frames the ping-pong order is 0, 1, 2, 2, 1, 0, 0, 1.
                    if (PingPong) { Foward = false; mCurFrame = FrameCount - 1; }
                    else mCurFrame = 0;
                    continue;
                }
                End(callEnd: true);
                yield break;
            }
            else
            {
                if (Loop)
                {
                    if (PingPong) { Foward = true; mCurFrame = 0; }
                    else mCurFrame = FrameCount - 1;
                    continue;
                }
                End(callEnd: false);
                yield break;
            }
        }
    }

    private void End(bool callEnd)
    {
        IsPlaying = false;
        mReset = null;
        // The callback is taken and cleared before it runs, so it can register a successor or call
        // Play without this method undoing either. A backward pass leaves it registered.
        var call = callEnd ? onPlayEndCall : null;
        if (callEnd) onPlayEndCall = null;
        if (isAutoDisable) gameObject.SetActive(false);
        call?.Invoke();
    }
}

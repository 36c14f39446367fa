/*
 * Plays one breathing exercise. The owner sets data, then Preload parses the beats, loads a
 * picture and resets the state, and Open starts the four corner routines and the first beat.
 * StartBreathe runs the beat at beatIndex, and its end, from the scale clip or the Hold routine,
 * calls EndBreathe, which moves on and starts the next. The shared flags isPause and isStop steer
 * the routines: the first makes them idle, the second ends them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>
/// The animated view of one exercise: the phases of its beat pattern in an endless cycle (inhale and
/// exhale by the bubble's scale clip, a hold by a count-down), the wobbling bubble corners, the
/// exercise's picture and its favourite toggle.
/// </summary>
public sealed class BreatheItem : HotFixBaseInheritMono
{
    public const float RestScale = 0.9f;

    [NonSerialized] public SingleBreatheData? data;
    public RectTransform? main;
    [NonSerialized] public AIChat.RectransformData rectData;
    public ToggleChange? toggleCollect;
    public UISkewImage? popo;
    public Image? bg;
    public Text? stateText;
    public Text? otherInfoText;
    public CommonAnimationNew? angleAnim;
    public CommonAnimationNew? scaleAnim;
    /// <summary>
    /// Position in beatDatas; it survives a pause, while Stop sets it back to the first beat.
    /// </summary>
    [NonSerialized] public int beatIndex;
    [NonSerialized] public List<BreatheStateData> beatDatas = new();
    [NonSerialized] public BreatheStateData? curSateData;
    [NonSerialized] public bool isPause;
    [NonSerialized] public bool isStop;

    private Routine? leftButtomRoutine, leftTopRoutine, rightButtomRoutine, rightTopRoutine, holdRoutine;
    private Random random = new();
    private Action<bool>? collectListener;

    public void Init()
    {
        if (HotFix()) return;
        // Seeded from the host's clock, so a stepped clock replays the same wobble.
        random = new Random((int)(HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds() & int.MaxValue));
        collectListener ??= OnCollectToggle;
        if (toggleCollect) toggleCollect!.onValueChanged.AddListener(collectListener);
    }

    public void UIAdvpert(float width, float height, Vector2 offsetMin, Vector2 offsetMax)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [width, height, offsetMin, offsetMax]); return; }
        rectData = new AIChat.RectransformData { width = width, height = height };
        transform.sizeDelta = new Vector2(width, height);
        if (!main) return;
        main!.offsetMin = offsetMin;
        main.offsetMax = offsetMax;
    }

    /// <summary>
    /// Needs data to be set, and does nothing without it. It can run again for another exercise,
    /// since it resets the beats and the animation.
    /// </summary>
    public void Preload()
    {
        if (HotFix()) return;
        if (data is null) return;
        BreatheStateData.Parse(data.beat, beatDatas);
        if (bg)
        {
            bg!.color = Color.white;
            // Until the full background is held, the exercise's display picture stands in;
            // OnEnterAnimationEnd fetches the background.
            if (data.bg is null)
            {
                var record = data;
                SingleBreatheManager.Instance.GetDisplayForId(record.breatheId, sprite =>
                {
                    if (this && bg && sprite == record.display) bg!.sprite = sprite;
                });
            }
            else bg.sprite = data.bg;
        }
        Stop();
        // Stop leaves both flags raised. They are lowered here because Open starts the corner
        // routines before StartBreathe clears the flags, and a routine that sees isStop ends at
        // once.
        isPause = isStop = false;
        var id = data.breatheId;
        CollectManager.Instance.CheckIsCollect(CollectType.Breathe, id, isCollect =>
        {
            // The item may show another exercise by the time the answer comes; the id check drops
            // it then.
            if (this && toggleCollect && data?.breatheId == id) toggleCollect!.ChangeUI(isCollect);
        });
    }

    public void OnEnterAnimationEnd()
    {
        if (HotFix()) return;
        if (data is not { bg: null } record) return;
        SingleBreatheManager.Instance.GetBgForId(record.breatheId, sprite =>
        {
            if (this && bg && sprite == record.bg) bg!.sprite = sprite;
        });
    }

    public void Open()
    {
        if (HotFix()) return;
        // Ends routines from an earlier Open, so no corner is driven by two at once.
        StopCorners();
        if (popo)
        {
            // Each routine starts from the corner's present offset and writes back through its
            // setter, so the shape does not jump.
            leftButtomRoutine = StartRoutine(Corner(popo!.OffsetLeftButtom, v => popo.OffsetLeftButtom = v));
            leftTopRoutine = StartRoutine(Corner(popo.OffsetLeftTop, v => popo.OffsetLeftTop = v));
            rightButtomRoutine = StartRoutine(Corner(popo.OffsetRightButtom, v => popo.OffsetRightButtom = v));
            rightTopRoutine = StartRoutine(Corner(popo.OffsetRightTop, v => popo.OffsetRightTop = v));
        }
        if (stateText) stateText!.gameObject.SetActive(true);
        StartBreathe();
    }

    /// <summary>
    /// With beats of inhale 4, hold 7 and exhale 8, this plays the clip over 4 seconds, counts down
    /// 7, then plays the clip over 8. An empty pattern starts nothing.
    /// </summary>
    public void StartBreathe()
    {
        if (HotFix()) return;
        isPause = isStop = false;
        if (beatDatas.Count == 0) return;
        if (beatIndex >= beatDatas.Count) beatIndex = 0;
        curSateData = beatDatas[beatIndex];
        if (stateText) stateText!.text = SingleBreatheManager.GetStateLanguage((int)curSateData.state);
        if (otherInfoText) otherInfoText!.text = curSateData.time.ToString(CultureInfo.InvariantCulture) + "秒";
        if (curSateData.state == BreathState.Hold)
        {
            StopHold();
            holdRoutine = StartRoutine(Hold(curSateData.time));
            return;
        }
        if (!scaleAnim) return;
        // Set before PlayAll, as this is what carries the cycle on when the clip ends.
        scaleAnim!.lastEndAction = EndBreathe;
        if (scaleAnim.scaleAnimationList.Count > 0) scaleAnim.scaleAnimationList[0].playTime = curSateData.time;
        scaleAnim.PlayAll();
    }

    public void EndBreathe()
    {
        if (HotFix()) return;
        // With three beats the index runs 0, 1, 2 and then wraps to 0, so the cycle goes on until
        // Stop.
        beatIndex++;
        if (beatIndex >= beatDatas.Count) beatIndex = 0;
        StartBreathe();
    }

    public void Pause()
    {
        if (HotFix()) return;
        // The clip has to be paused separately; the hold and corner routines read this flag each
        // frame and keep their progress.
        isPause = true;
        if (scaleAnim) scaleAnim!.Pause();
    }

    public void Play()
    {
        if (HotFix()) return;
        isPause = false;
        if (scaleAnim) scaleAnim!.Continue();
    }

    public void Stop()
    {
        if (HotFix()) return;
        beatIndex = 0;
        // Raised before the routines are stopped; StartBreathe or Preload lowers both again.
        isPause = isStop = true;
        StopHold();
        StopCorners();
        if (scaleAnim)
        {
            scaleAnim!.Stop();
            // The ping-pong clip turns at each end it reaches; the next start is an inhale again.
            foreach (var clip in scaleAnim.scaleAnimationList) if (clip is not null) clip.foward = true;
            scaleAnim.transform.localScale = new Vector3(RestScale, RestScale, RestScale);
        }
        if (stateText) stateText!.gameObject.SetActive(false);
    }

    public void OnCollectToggle(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (data is null) return;
        CollectManager.Instance.RequestCollect(CollectType.Breathe, data.breatheId, isOn, ok =>
        {
            // A refused change must not stay on the toggle.
            if (!ok && this && toggleCollect) toggleCollect!.ChangeUI(!isOn);
            CollectionNode.RefreshOpen(CollectType.Breathe);
        });
    }

    protected override void OnDestroyed()
    {
        if (HotFix()) return;
        if (toggleCollect && collectListener is not null) toggleCollect!.onValueChanged.RemoveListener(collectListener);
        isPause = true;
        StopHold();
        StopCorners();
    }

    private void StopHold()
    {
        // Callers may come here with no hold running; clearing the handle keeps a finished routine
        // from being stopped later.
        if (holdRoutine is not null) StopRoutine(holdRoutine);
        holdRoutine = null;
    }

    private void StopCorners()
    {
        StopRoutine(leftButtomRoutine);
        StopRoutine(leftTopRoutine);
        StopRoutine(rightButtomRoutine);
        StopRoutine(rightTopRoutine);
        leftButtomRoutine = leftTopRoutine = rightButtomRoutine = rightTopRoutine = null;
    }

    /// <summary>
    /// Counts frame time only while not paused, so a hold of 7 paused after 3 seconds still has 4
    /// to go.
    /// </summary>
    private IEnumerator Hold(float length)
    {
        var remaining = length;
        while (true)
        {
            if (isStop) yield break;
            if (!isPause)
            {
                remaining -= Time.deltaTime;
                if (remaining <= 0)
                {
                    // Cleared before EndBreathe, because the next beat may be a hold too:
                    // StartBreathe would then stop this very routine, and clearing afterwards
                    // would lose the new one's handle.
                    holdRoutine = null;
                    EndBreathe();
                    yield break;
                }
            }
            yield return WaitForUtils.WaitFrame;
        }
    }

    private IEnumerator Corner(Vector3 start, Action<Vector3> set)
    {
        var t = 0f;
        var target = Target();
        while (true)
        {
            if (isStop) yield break;
            if (!isPause)
            {
                // The step is random between 0 and twice the frame time, so t gains about 1 per
                // second on average and a corner reaches its target in roughly a second, at an
                // uneven pace.
                t += (float)random.NextDouble() * 2f * Time.deltaTime;
                set(Vector3.Lerp(start, target, Math.Clamp(t, 0f, 1f)));
                if (t >= 1)
                {
                    t = 0;
                    // The next move starts where this one ended, which keeps the motion
                    // continuous.
                    start = target;
                    target = Target();
                }
            }
            yield return WaitForUtils.WaitFrame;
        }
    }

    /// <summary>
    /// The upper bound of Next is exclusive, so x and y are whole numbers from -20 to 19.
    /// </summary>
    private Vector3 Target() => new(random.Next(-20, 20), random.Next(-20, 20), 0);
}

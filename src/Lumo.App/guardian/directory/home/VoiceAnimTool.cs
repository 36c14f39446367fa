using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>
/// A level meter of vertical bars that plays along with a voice introduction: each bar eases toward
/// random heights for the introduction's length in seconds, then stays where it is.
/// </summary>
public sealed class VoiceAnimTool : HotFixBaseInheritMono
{
    /// <summary>Each frame a bar's progress toward its target grows by up to this much.</summary>
    public const float MaxStep = 0.4f;

    public RectTransform? animItemContent;
    public Text? timeText;
    public string timeFormat = "";

    [NonSerialized] public float timer;
    [NonSerialized] public float curTime;
    [NonSerialized] public float itemHeight;
    [NonSerialized] public readonly List<RectTransform> animImgs = new();
    /// <summary>Where the bars' heights come from: the host's meter source unless set.</summary>
    [NonSerialized] public Random? random;
    [NonSerialized] private Routine? anim;
    [NonSerialized] private float[] targets = [];
    [NonSerialized] private float[] progress = [];

    public bool IsPlaying => anim is not null;

    private Random Rng => random ??= VoiceAnimRandom.Current;

    public void Init()
    {
        if (HotFix()) return;
        animImgs.Clear();
        if (!animItemContent) return;
        var content = animItemContent!;
        if (content.childCount == 0) return;
        itemHeight = content.GetChild(0).rect.height;
        for (var i = 0; i < content.childCount; i++)
        {
            var bar = content.GetChild(i);
            bar.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, itemHeight * (float)Rng.NextDouble());
            animImgs.Add(bar);
        }
    }

    public void SetTime(float seconds)
    {
        if (HotFix([seconds])) return;
        timer = seconds;
        SetTimeText();
    }

    public void SetTimeText()
    {
        if (HotFix()) return;
        if (!timeText) return;
        var format = string.IsNullOrEmpty(timeFormat) ? "{0}" : timeFormat;
        timeText!.text = string.Format(CultureInfo.InvariantCulture, format, timer.ToString(CultureInfo.InvariantCulture));
    }

    public void PlayAnim()
    {
        if (HotFix()) return;
        StopRoutine(anim);
        anim = StartRoutine(Animate());
    }

    public void StopAnim()
    {
        if (HotFix()) return;
        curTime = 0;
        StopRoutine(anim);
        anim = null;
    }

    private IEnumerator Animate()
    {
        curTime = timer;
        targets = new float[animImgs.Count];
        progress = new float[animImgs.Count];
        for (var i = 0; i < targets.Length; i++) targets[i] = (float)Rng.NextDouble();
        var second = 0f;
        while (curTime >= 0)
        {
            Step();
            yield return null;
            second += Time.deltaTime;
            if (second >= 1)
            {
                second = 0;
                curTime -= 1;
            }
            if (curTime <= 0)
            {
                curTime = 0;
                break;
            }
        }
        anim = null;
    }

    /// <summary>One frame of the meter: every bar moves part of the way toward its target.</summary>
    public void Step()
    {
        for (var i = 0; i < animImgs.Count && i < targets.Length; i++)
        {
            var bar = animImgs[i];
            if (!bar) continue;
            var height = bar.rect.height;
            var goal = itemHeight * targets[i];
            bar.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height + (goal - height) * Math.Clamp(progress[i], 0, 1));
            progress[i] += (float)Rng.NextDouble() * MaxStep;
            if (progress[i] >= 1)
            {
                targets[i] = (float)Rng.NextDouble();
                progress[i] = 0;
            }
        }
    }
}

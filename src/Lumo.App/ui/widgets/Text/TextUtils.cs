using System.Collections;
using System.Globalization;
using Lumo.App.Core;
using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>A number that rolls from a start value to an end value in a label (the games' result screens).</summary>
public static class TextUtils
{
    /// <summary>Rolls by a fixed step per frame; ends on the first step at which the single-precision sum reaches 1.</summary>
    public static void NumRollAnimation(Text text, float num, string format, Action? endAction, float speed, float minnum = 0) =>
        Host().StartRoutine(RollBySpeed(text, num, format, endAction, speed, minnum));

    /// <summary>Rolls over a duration of scaled time.</summary>
    public static void NumRollAnimation(Text text, float num, float time, string format, Action? endAction, float minnum = 0) =>
        Host().StartRoutine(RollByTime(text, num, time, format, endAction, minnum));

    private static Behaviour Host() => Main.Instance ?? throw new InvalidOperationException("The app object hosts number rolls; none exists.");

    private static IEnumerator RollBySpeed(Text text, float num, string format, Action? endAction, float speed, float minnum)
    {
        var lerp = 0f;
        yield return WaitForUtils.WaitFrame;
        while (true)
        {
            lerp += speed;
            if (text) text.text = string.Format(CultureInfo.InvariantCulture, format, minnum + (num - minnum) * MathF.Min(lerp, 1));
            if (lerp >= 1)
            {
                endAction?.Invoke();
                yield break;
            }
            yield return WaitForUtils.WaitFrame;
        }
    }

    private static IEnumerator RollByTime(Text text, float num, float time, string format, Action? endAction, float minnum)
    {
        var remaining = time;
        while (remaining > 0)
        {
            yield return WaitForUtils.WaitFrame;
            remaining -= Time.deltaTime;
            if (text) text.text = string.Format(CultureInfo.InvariantCulture, format, minnum + (num - minnum) * Math.Clamp(1 - remaining / time, 0f, 1f));
        }
        endAction?.Invoke();
    }
}

using System.Collections;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Core;

// The typewriter text effect (game 4) and the animation switches of toggles and radio buttons.
public static partial class RuntimeTool
{
    /// <summary>The one typewriter routine of a host.</summary>
    private sealed class TypewriterState
    {
        public Routine? handle;
        public static TypewriterState Current => HostRuntime.Current.GetService(static _ => new TypewriterState());
    }

    /// <summary>
    /// Types str into the label over animTime seconds of scaled time, then runs action. Only one
    /// typewriter runs in the app: a new one stops the last (whose action never runs).
    /// </summary>
    public static void PlayTextCodeAnim(string str, Text? label, float animTime, Action? action)
    {
        if (!label) return;
        var state = TypewriterState.Current;
        if (state.handle is { } running && Main.Instance) Main.Instance!.StopRoutine(running);
        state.handle = RoutineHost.StartRoutine(Typewriter(str ?? "", label!, Math.Max(animTime, 0), action));
    }

    private static IEnumerator Typewriter(string str, Text label, float animTime, Action? action)
    {
        label.text = "";
        if (str.Length == 0) yield break;
        var interval = animTime / str.Length;
        foreach (var ch in str)
        {
            if (!label) yield break;
            label.text += ch;
            yield return WaitForUtils.WaitForSecond(interval);
        }
        action?.Invoke();
    }

    /// <summary>The toggle's check graphic animates when the toggle is on.</summary>
    public static void TogSelectAnim(Toggle? tog)
    {
        if (!tog || tog!.graphic is not { } check || check.GetComponent<CommonAnimation>() is not { } anim) return;
        anim.isAutoPlay = tog.isOn;
        if (tog.isOn) anim.Play();
    }

    /// <summary>An on radio button shows the flip-book's first frame; an off one plays the flip-book.</summary>
    public static void ChangeDefStatus(SequenceAnimation? sAnim, RadioButton? radioButton)
    {
        if (!sAnim || !radioButton) return;
        if (radioButton!.m_IsTrue)
        {
            if (sAnim!.GetComponent<Image>() is { } image && sAnim.FrameCount > 0) image.sprite = sAnim.SpriteFrames[0];
        }
        else
        {
            sAnim!.AutoPlay = true;
            sAnim.Play();
        }
    }
}

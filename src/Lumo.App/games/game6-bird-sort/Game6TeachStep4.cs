/*
 * Plays the tutorial step in which a finger taps and two birds fly across. Init records the
 * frame's position and hooks the finger's end, and Open puts everything back. StartStep plays the
 * finger clip and, 0.8 s later, lifts the frame and birds. The clip's end sends the birds off
 * through OnFingerEnd.
 */
using System.Collections;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>Two birds rise, the finger taps, and they fly to the other branch.</summary>
public sealed class Game6TeachStep4 : SingleGameTeachStepBase
{
    public const float RiseDelay = 0.8f;
    public const float EndDelay = 1.5f;

    public RectTransform? frame;
    public CommonAnimationNew? fingerAnim;
    public List<Game6TeachItem?> items = new();
    public List<RectTransform?> targets = new();
    [NonSerialized] public Vector2 _frameOriginalPos;

    public override void Init()
    {
        base.Init();
        if (frame) _frameOriginalPos = frame!.anchoredPosition;
        foreach (var item in items)
            if (item) item!.Init();
        if (fingerAnim) fingerAnim!.lastEndAction = OnFingerEnd;
    }

    private void OnFingerEnd()
    {
        if (fingerAnim) fingerAnim!.gameObject.SetActive(false);
        if (frame) frame!.gameObject.SetActive(false);
        var first = items.Count > 0 ? items[0] : null;
        var second = items.Count > 1 ? items[1] : null;
        // Items and targets pair by index, and a bird without its target stays where it is.
        if (first && targets.Count > 0 && targets[0]) first!.Move(targets[0]!.localPosition, null);
        // Only this flight carries a callback, so EndStep is reached 1.5 s after the second bird
        // finishes its move, and needs both a second item and a second target.
        if (second && targets.Count > 1 && targets[1]) second!.Move(targets[1]!.localPosition, () => DelayExecuteAction(EndDelay, EndStep));
    }

    public override void Open()
    {
        base.Open();
        if (frame)
        {
            // StartStep raises the frame relative to where it stands, so a replay without this
            // would begin 20 higher.
            frame!.anchoredPosition = _frameOriginalPos;
            frame.gameObject.SetActive(true);
        }
        if (fingerAnim)
        {
            fingerAnim!.gameObject.SetActive(true);
            fingerAnim.Stop();
        }
        foreach (var item in items)
            if (item) item!.Open(this);
    }

    public override void StartStep()
    {
        base.StartStep();
        if (fingerAnim)
        {
            fingerAnim!.Preset();
            fingerAnim.PlayAll();
        }
        DelayExecuteAction(RiseDelay, () =>
        {
            // The same 20 that Select adds to each bird.
            if (frame) frame!.anchoredPosition += new Vector2(0, 20);
            foreach (var item in items)
                if (item) item!.Select();
        });
    }
}

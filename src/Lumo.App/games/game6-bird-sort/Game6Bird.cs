/*
 * Draws one look of a bird and switches it between resting, flying and selected. Init hides the
 * object; Open gives it wing frames and timings, shows it and starts it idle. Later changes come
 * through SetStatus, which picks the matching Set method, and that method writes the status field.
 * SetMove and SetSelect first halt the rest clips through StopBreathing, and SetIdle starts them
 * again.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The drawing of one bird look: breathing and blinking at rest, wing frames in flight, an outline when selected.</summary>
public sealed class Game6Bird : HotFixBaseInheritMono
{
    public Image? bgImage;
    public SceneObject? eye;
    public SequenceAnimation? sequenceAnimation;
    public CommonAnimationNew? bgAnim;
    public CommonAnimationNew? eyeAnim;
    public Material? outlineMaterial;
    [NonSerialized] public Sprite? _lastSprite;
    [NonSerialized] public Game6BirdStatus status;

    public void Init()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
        if (eye) eye!.SetActive(true);
    }

    public void Open(List<Sprite>? animSprites)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [animSprites]); return; }
        if (animSprites is not null && sequenceAnimation) sequenceAnimation!.SpriteFrames = animSprites;
        // Each bird breathes and blinks on its own beat.
        var rnd = Game6Manager.Random;
        // Breath time falls between 0.8 and 1.2 and blink delay between 3 and 4; draws of 0.5 give
        // 1.0 and 3.5. Both are written before SetStatus below, because its SetIdle is what starts
        // the clips.
        var breath = 0.8f + (float)rnd.NextDouble() * 0.4f;
        var blink = 3f + (float)rnd.NextDouble();
        if (bgAnim && bgAnim!.scaleAnimationList.Count > 0) bgAnim.scaleAnimationList[0].playTime = breath;
        if (eyeAnim && eyeAnim!.scaleAnimationList.Count > 0) eyeAnim.scaleAnimationList[0].delayTime = blink;
        gameObject.SetActive(true);
        // Recorded only while still null, so reopening a reused bird cannot take whatever picture
        // the image shows by then for its rest picture.
        if (_lastSprite is null && bgImage) _lastSprite = bgImage!.sprite;
        SetStatus(Game6BirdStatus.Idle);
    }

    public void SetStatus(Game6BirdStatus status)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [status]); return; }
        switch (status)
        {
            case Game6BirdStatus.Select: SetSelect(); break;
            case Game6BirdStatus.Move: SetMove(); break;
            // A value outside the enum also ends up idle.
            default: SetIdle(); break;
        }
    }

    public void SetIdle()
    {
        if (HotFix()) return;
        status = Game6BirdStatus.Idle;
        // The sequence stops before the rest sprite goes back, so a running one cannot replace it.
        if (sequenceAnimation) sequenceAnimation!.Stop();
        if (bgImage)
        {
            bgImage!.sprite = _lastSprite;
            bgImage.material = null;
        }
        if (eye) eye!.SetActive(true);
        if (bgAnim) bgAnim!.PlayAll();
        if (eyeAnim) eyeAnim!.PlayAll();
    }

    public void SetMove()
    {
        if (HotFix()) return;
        status = Game6BirdStatus.Move;
        StopBreathing();
        if (eye) eye!.SetActive(false);
        if (sequenceAnimation) sequenceAnimation!.Rewind();
        if (bgImage) bgImage!.material = null;
    }

    public void SetSelect()
    {
        if (HotFix()) return;
        status = Game6BirdStatus.Select;
        StopBreathing();
        if (eye) eye!.SetActive(true);
        if (sequenceAnimation) sequenceAnimation!.Rewind();
        if (bgImage) bgImage!.material = outlineMaterial;
    }

    // The clips keep what they last wrote: put the body and eye back to their rest scale.
    private void StopBreathing()
    {
        if (bgAnim)
        {
            bgAnim!.Stop();
            bgAnim.Preset();
        }
        if (eyeAnim)
        {
            eyeAnim!.Stop();
            eyeAnim.Preset();
        }
    }
}

/*
 * Demonstrates two right answers, both on the No button. Init resets the shared widgets of the
 * Game4Teach and Open hides the fingers. StartStep then runs a chain of callbacks, each started by
 * the one before, which moves from sample 0 with finger1 to sample 1 with finger2 and finally to
 * EndStep.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

public sealed class Game4TeachStep2 : SingleGameTeachStepBase
{
    public CommonAnimationNew? finger1;
    public SceneObject? finger2;

    /// <summary>
    /// Null when gameTeach is of another type; the shared widgets are then left alone, but the
    /// chain still runs on to EndStep.
    /// </summary>
    private Game4Teach? Teach => gameTeach as Game4Teach;

    public override void Init()
    {
        base.Init();
        if (Teach is { } t)
        {
            if (t.btnNo) t.btnNo!.sprite = t.btnNormalSprite;
            if (t.rightTag) t.rightTag!.SetActive(false);
            if (t.candy) t.candy!.SetActive(false);
        }
    }

    public override void Open()
    {
        base.Open();
        if (finger1) finger1!.gameObject.SetActive(false);
        if (finger2) finger2!.SetActive(false);
    }

    private void Later(float seconds, Action action) => After(seconds, action);

    private void NoButton(bool clicked)
    {
        if (Teach is { } t && t.btnNo) t.btnNo!.sprite = clicked ? t.btnClickSprite : t.btnNormalSprite;
    }

    private void ShowRight()
    {
        if (Teach is not { } t) return;
        if (t.rightTag) t.rightTag!.SetActive(true);
        if (t.candy) t.candy!.SetActive(true);
    }

    public override void StartStep()
    {
        base.StartStep();
        var t = Teach;
        if (t && t!.backborad) t.backborad!.SetActive(true);
        t?.ChangeUI(0);
        if (finger1) finger1!.gameObject.SetActive(true);
        Later(0.2f, () => FrameAnimations.Play(finger1, () =>
        {
            // The step may be gone by the time the finger animation ends, and the rest of the
            // chain is then not started.
            if (!this) return;
            NoButton(true);
            // Counted in seconds from the end of finger1's animation: release and right mark at 1,
            // second question at 2, press at 3, release at 4 and EndStep at 5.
            Later(1, () =>
            {
                if (finger1) finger1!.gameObject.SetActive(false);
                NoButton(false);
                ShowRight();
                Later(1, () =>
                {
                    Teach?.ChangeUI(1);
                    if (finger2) finger2!.SetActive(true);
                    Later(1, () =>
                    {
                        NoButton(true);
                        Later(1, () =>
                        {
                            if (finger2) finger2!.SetActive(false);
                            NoButton(false);
                            ShowRight();
                            Later(1, EndStep);
                        });
                    });
                });
            });
        }));
    }
}

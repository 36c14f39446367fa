/*
 * Moves one pooled block down its track and takes its tap. Game5 calls Init, sets data, then calls
 * Move. The fall and the tap animation can run at the same time, and both end in Leave, which
 * hides the block and returns it to the game.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One falling block: a tap scores once; it returns to the pool when tapped out or landed.</summary>
public sealed class Game5Block : HotFixBaseInheritMono
{
    public SceneObject? btnClick;
    public Image? icon;
    public CommonAnimationNew? anim;
    public CanvasGroup? canvasGroup;
    public Game5? game;
    /// <summary>
    /// Share of the track covered per second; 0.2 means a fall of 5 s.
    /// </summary>
    public float speed = 0.2f;
    [NonSerialized] public Game5BlockData? data;
    [NonSerialized] public bool isClick;
    private Routine? moveRoutine;

    public void Init()
    {
        // Assigned, not added, so a block that is reused still has one tap handler.
        if (PyxoEventListener.Get(btnClick ? btnClick! : gameObject) is { } tap) tap.onClick = _ => OnClick();
        if (canvasGroup) canvasGroup!.alpha = 1;
        isClick = false;
    }

    public void OnClick()
    {
        if (isClick || !gameObject.activeSelf || data is not { isEnable: true }) return;
        // Set before the animation starts, so further taps while it plays do not score.
        isClick = true;
        if (game) game!.AddScore(Game5.TapScore);
        if (anim)
        {
            anim!.lastEndAction = Leave;
            anim.PlayAll();
        }
        else Leave();
    }

    public void Move(Vector2 startPos, Vector2 endPos)
    {
        if (moveRoutine is not null) StopRoutine(moveRoutine);
        transform.position = new Vector3(startPos, transform.position.Z);
        moveRoutine = StartRoutine(MoveAnim(startPos, endPos));
    }

    public IEnumerator MoveAnim(Vector2 startPos, Vector2 endPos)
    {
        var progress = 0f;
        while (true)
        {
            if (!gameObject.activeSelf) yield break;
            // A pause adds no progress but keeps the loop alive, so the fall resumes where it
            // stopped.
            if (!(game && game!.isPause)) progress += Time.deltaTime * speed;
            var p = Vector2.Lerp(startPos, endPos, Math.Clamp(progress, 0f, 1f));
            transform.position = new Vector3(p, transform.position.Z);
            if (progress >= 1)
            {
                Leave();
                yield break;
            }
            yield return WaitForUtils.WaitFrame;
        }
    }

    // Hiding ends whichever of fall and tap animation still runs, so a block goes back once.
    private void Leave()
    {
        if (!gameObject.activeSelf) return;
        gameObject.SetActive(false);
        if (data is not null) data.isEnable = false;
        if (anim) anim!.lastEndAction = null;
        // Comes last because the game may settle the run or reuse the block from here on.
        if (game) game!.ReBackPool(this);
    }
}

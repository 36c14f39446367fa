/*
 * Drives one balloon through its life, which Game1 steers. Init hooks up the tap when the balloon
 * is made; for each use Game1 sets data and the pause flag, calls Open to clear what the last use
 * left, and starts PlayMove, whose arrival callback turns taps on and starts the drift.
 * OnItemClick scores through Game1 and ends the round on its last target. A tapped balloon returns
 * to the pool after its click animation, one sent off after its flight.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>One balloon: its rise, its wobble, its gift window and its taps.</summary>
public sealed class Game1Item : HotFixBaseInheritMono
{
    public static Color ErrorColor => new(1f, 0.35f, 0.35f, 1f);

    public SceneObject? btnClick;
    public Image? icon;
    public Text? wordText;
    public RectTransform? shield;
    public RectTransform? doubleScore;
    public RectTransform? fingerGuide;
    public CommonAnimationNew? anim;
    public CommonAnimationNew? clickAnim;
    public Text? scoreText;
    public CanvasGroup? canvasGroup;
    public Lumo.App.UI.Timer? doubleTimer;
    /// <summary>
    /// Share of the way per second, so at 0.5 a move takes 2 s whatever its length.
    /// </summary>
    public float speed = 0.5f;

    [NonSerialized] public Game1ItemData? data;
    [NonSerialized] public RectTransform? curPoint;
    [NonSerialized] public Game1? game;
    [NonSerialized] public bool isClickEnable;
    [NonSerialized] public bool isPause;
    [NonSerialized] public int clickCount = 1;
    [NonSerialized] public int curClick;
    [NonSerialized] public bool isMoving;
    /// <summary>
    /// True from the tap that pops the balloon until its click animation ends.
    /// </summary>
    [NonSerialized] public bool isPlayHideAnim;

    private Routine? moveRoutine;

    public RectTransform rect => transform;

    /// <summary>
    /// Shares the game's generator, so one seed governs the balloon's draws too.
    /// </summary>
    private Random Random => game ? game!.Random : HostRuntime.RandomOrShared;

    public void Init()
    {
        if (PyxoEventListener.Get(btnClick) is { } tap)
            tap.onClick = _ =>
            {
                if (isClickEnable && !isPause) OnItemClick();
            };
    }

    public void Open()
    {
        gameObject.SetActive(true);
        if (fingerGuide) fingerGuide!.gameObject.SetActive(false);
        if (anim)
        {
            anim!.Stop();
            // Drops the last use's drift path; PlaySlowAnim draws a new one on arrival.
            if (anim.pointAnimationList.Count > 0) anim.pointAnimationList[0].pointList.Clear();
        }
        if (clickAnim) clickAnim!.Stop();
        if (scoreText) scoreText!.gameObject.SetActive(false);
        if (canvasGroup) canvasGroup!.alpha = 1;
        isPlayHideAnim = false;
        // A gift window left running by the balloon's last use never touches this one.
        if (doubleTimer) doubleTimer!.Stop();
        if (icon)
        {
            icon!.sprite = game ? game!.GetItemRandomIcon() : icon.sprite;
            // Draws 0.6 to just under 1.1 and cuts it at 1, so about a fifth of the draws come out
            // full size.
            var s = Math.Min((float)(0.6 + Random.NextDouble() * 0.5), 1f);
            icon.rectTransform.localScale = new Vector3(s, s, 1);
        }
        // Undoes the shrink left by a shield's first tap.
        if (shield) shield!.localScale = Vector3.One;
        curClick = 0;
        clickCount = data?.goodType == Game1ItemGoodType.Shield ? 2 : 1;
        if (doubleTimer && doubleTimer!.curTimeText) doubleTimer.curTimeText!.text = "0.5s";
        RefreshView();
    }

    public void RefreshView()
    {
        var kind = data?.goodType ?? Game1ItemGoodType.Normal;
        if (shield) shield!.gameObject.SetActive(kind == Game1ItemGoodType.Shield);
        if (doubleScore) doubleScore!.gameObject.SetActive(kind == Game1ItemGoodType.DoubleScore && data!.isDoubleSocreEnable);
        if (wordText) wordText!.text = data?.word ?? "";
    }

    /// <summary>Moves from start to end in world positions at <see cref="speed"/> of the way per unpaused second; ignored while moving.</summary>
    public void PlayMove(Game1Item item, Vector2 startPos, Vector2 endPos, Action<Game1Item>? action)
    {
        if (isMoving) return;
        isMoving = true;
        if (moveRoutine is { } old) StopRoutine(old);
        transform.position = new Vector3(startPos, transform.position.Z);
        moveRoutine = StartRoutine(Move(item, startPos, endPos, action));
    }

    /// <summary>Ends a move in progress and moves on from here (the round's send-off).</summary>
    public void SendOff(Vector2 startPos, Vector2 endPos, Action<Game1Item>? action)
    {
        if (moveRoutine is { } old) StopRoutine(old);
        moveRoutine = null;
        isMoving = false;
        PlayMove(this, startPos, endPos, action);
    }

    private IEnumerator Move(Game1Item item, Vector2 startPos, Vector2 endPos, Action<Game1Item>? action)
    {
        var progress = 0f;
        while (true)
        {
            yield return new WaitForEndOfFrame();
            // A hidden balloon ends its move here without reporting an arrival.
            if (!gameObject.activeInHierarchy) yield break;
            // While paused the loop keeps turning with its progress held, so the move resumes
            // where it stopped.
            if (!isPause) progress += Time.deltaTime * speed;
            // Clamping puts a last step past 1 exactly on the end.
            var p = Vector2.Lerp(startPos, endPos, Math.Clamp(progress, 0f, 1f));
            transform.position = new Vector3(p, transform.position.Z);
            if (progress >= 1)
            {
                // Cleared before the callback, so that the callback could start another move.
                isMoving = false;
                moveRoutine = null;
                action?.Invoke(item);
                yield break;
            }
        }
    }

    /// <summary>A slow drift around the anchor, drawn anew on every use.</summary>
    public void PlaySlowAnim()
    {
        if (!anim || anim!.pointAnimationList.Count == 0) return;
        var clip = anim.pointAnimationList[0];
        // Gives 8 to 14, since the upper bound is exclusive. The path starts and ends at zero, so
        // the drift leaves from the anchor and returns to it.
        clip.playTime = Random.Next(8, 15);
        clip.pointList.Clear();
        clip.pointList.Add(Vector3.Zero);
        for (var i = 0; i < 6; i++) clip.pointList.Add(new Vector3(Offset(), Offset(), 0));
        clip.pointList.Add(Vector3.Zero);
        anim.PlayAll();
        // PlayAll starts it running, so a paused balloon has to be held again.
        if (isPause) anim.Pause();
    }

    private float Offset() => (float)(Random.NextDouble() * 16 - 8);

    /// <summary>Opens the gift's half-second window of double points.</summary>
    public void OnStartGame()
    {
        // Called once all balloons have arrived, so the rise doesn't eat into the window.
        if (data is not { isDoubleSocreEnable: true } || !doubleTimer) return;
        // After the window the balloon stays a target but is worth the usual 10.
        doubleTimer!.endAction = () =>
        {
            if (data is { } d) d.isDoubleSocreEnable = false;
            if (doubleScore) doubleScore!.gameObject.SetActive(false);
        };
        // A negative time counts down from its absolute value, here half a second.
        doubleTimer.StartTimer(-0.5, "{0}s");
        if (isPause) doubleTimer.Pause();
    }

    public void OnGamePause(bool pause)
    {
        isPause = pause;
        if (anim)
        {
            if (pause) anim!.Pause();
            else anim!.Continue();
        }
        if (data is { isDoubleSocreEnable: true } && doubleTimer && doubleTimer!.IsInit)
        {
            if (pause) doubleTimer.Pause();
            else if (doubleTimer.IsPause) doubleTimer.Play();
        }
    }

    public void OnItemClick()
    {
        if (isPlayHideAnim || data is not { } d || !game) return;
        var view = game!;
        Play("Click");
        // A distractor costs 10 and goes away too, but doesn't count towards the round's end.
        if (d.wordType == Game1ItemWordType.Error)
        {
            Play("Error");
            view.PlayScreenErrorAnim();
            view.AddScore(-10);
            SetScoreText(string.Format(CultureInfo.InvariantCulture, "-{0}", 10), ErrorColor);
        }
        else
        {
            curClick++;
            // With clickCount 2, the first tap only shrinks the shield and scores nothing; the
            // second goes on to score.
            if (curClick < clickCount)
            {
                if (shield) shield!.localScale = new Vector3(0.8f, 0.8f, 1);
                return;
            }
            view.curClickWord1Num++;
            var points = d.goodType == Game1ItemGoodType.DoubleScore && d.isDoubleSocreEnable ? 20 : 10;
            view.AddScore(points);
            SetScoreText(string.Format(CultureInfo.InvariantCulture, "+{0}", points), Color.white);
            Play("Right");
        }
        if (scoreText && scoreText!.GetComponent<CommonAnimationNew>() is { } scoreAnim)
            scoreAnim.lastEndAction = () => gameObject.SetActive(false);
        // The balloon joins the pool only when this animation ends: EndRound below can start a
        // round at once, which must not take a balloon still playing its pop.
        if (clickAnim)
            clickAnim!.lastEndAction = () =>
            {
                gameObject.SetActive(false);
                isPlayHideAnim = false;
                if (game) game!.itemsPool.Enqueue(this);
            };
        isPlayHideAnim = true;
        isClickEnable = false;
        if (clickAnim) clickAnim!.PlayAll();
        if (scoreText)
        {
            scoreText!.gameObject.SetActive(true);
            scoreText.GetComponent<CommonAnimationNew>()?.PlayAll();
        }
        if (anim) anim!.Stop();
        // Must come before EndRound, which sends off whatever is still in items; this balloon
        // would otherwise fly away and could join the pool twice.
        view.items.Remove(this);
        // With 4 targets among 5 balloons the fourth target popped ends the round, even with the
        // distractor still up.
        if (view.curClickWord1Num >= view.word1Num) view.EndRound();
    }

    private void SetScoreText(string text, Color color)
    {
        if (!scoreText) return;
        scoreText!.text = text;
        scoreText.color = color;
    }

    private static void Play(string sound) => SingleGameManager.Instance.PlayAudio(sound);
}

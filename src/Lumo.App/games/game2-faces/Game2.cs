/*
 * Drives game 2 as a loop of callbacks. Open requests a batch from Game2Manger, InitGame clears
 * the tallies, and LoadLogic builds the buttons and the face. An answer enters at GetResult, which
 * runs EndRound and the scan; ScanEnded judges it, and NextFace leads back to LoadLogic, waiting
 * for a new batch if batchDue is set. isScanning and onClickMask keep further answers out
 * meanwhile, and ended, set by EndGame, stops the loop.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// Game 2: a face and six emotions; a tap starts the scan that reveals whether the answer was right,
/// then the next face of the batch follows. The run ends on the page's clock with the result panel.
/// </summary>
public sealed partial class Game2 : SingleGameBase
{
    public Game2SelectItem? selectItem;
    public RectTransform? selectParent;
    public Game2Item? game2ItemTest;
    public RectTransform? itemParent;
    public SceneObject? onClickMask;
    public Game2CombinationManger? game2Combination;
    public SceneObject? resultRight;
    public SceneObject? resultWrongl;
    public Text? glodeTxt;
    public SceneObject? scanning;
    public Game2ResultPanl? resultPanl;
    public Lumo.App.UI.Timer? timer;
    public CommonAnimationNew? mask;
    public CommonAnimationNew? maskDown;
    public CommonAnimationNew? Scanning_Line;
    public CommonAnimationNew? gameShow;
    public CommonAnimationNew? answerParent;
    public CommonAnimationNew? targetAnim;
    /// <summary>
    /// Seconds from the start of a scan to the first flip of the line; dalytime spaces the later
    /// ones.
    /// </summary>
    public float time = 0.2f;
    public int TestRoundNumberScore = 1;
    /// <summary>
    /// Not a 2D rotation: X and Y are the two angles about the x axis between which UpdateRotation
    /// alternates.
    /// </summary>
    public Vector2 _rotation = new(180, 0);
    public float dalytime = 0.67f;

    /// <summary>Every draw of the view (batches and composer); tests seed it.</summary>
    [NonSerialized] public Random? random;
    [NonSerialized] public Game2Data? game2Data;
    [NonSerialized] public readonly Dictionary<Countenance, Game2ConfigData> itemDataLibrary = new();
    /// <summary>
    /// Position in the current batch, which wraps to 0; the number of answers given is kept in
    /// rounds.
    /// </summary>
    [NonSerialized] public int nowRound;
    /// <summary>
    /// rounds counts answers and rightNumber the right ones; correct is a percentage and
    /// fastestSpeed the smallest entry of finishTime.
    /// </summary>
    [NonSerialized] public float rounds, rightNumber, correct, fastestSpeed, beyond;
    [NonSerialized] public readonly List<float> finishTime = new();
    /// <summary>
    /// Selects the next angle: true gives _rotation.X, false gives _rotation.Y.
    /// </summary>
    [NonSerialized] public bool rotationLock;
    [NonSerialized] public Sprite? contentSprite;
    /// <summary>The answer being scanned; -1 when none.</summary>
    [NonSerialized] public int sekectIndex = -1;
    /// <summary>The batch ran out: the next face waits for the next batch.</summary>
    [NonSerialized] public bool batchDue;
    [NonSerialized] public bool isScanning;

    private Routine? rotationRoutine;
    private bool ended;

    public Random Random => random ??= new Random(SingleGameManager.Instance.random.Next());
    private static Game2Manger Manager => Game2Manger.Instance;
    private static void Play(string sound) => SingleGameManager.Instance.PlayAudio(sound);

    public override void Init()
    {
        if (HotFix()) return;
        // Creates the generator now, so its seed is taken from the shared random here and not at
        // the first draw.
        _ = Random;
        base.Init();
    }

    /// <summary>
    /// Loads a Game2Data whatever T is; the cast at the end yields null if T does not fit that
    /// record.
    /// </summary>
    public override T SetData<T>()
    {
        var record = base.SetData<Game2Data>();
        record.fastestSpeed = fastestSpeed;
        record.correct = correct;
        record.rounds = rounds;
        game2Data = record;
        itemDataLibrary.Clear();
        if (SetJsonData("Game2ItemConfig") is System.Text.Json.Nodes.JsonArray rows)
            foreach (var row in rows)
            {
                var mood = (Countenance)row.TryGetInt("Countenance", 0);
                // Rows of one emotion merge into one entry, and -1 marks a column without a part.
                // Eyes/Brows/Mouths of 3/-1/2 and 5/1/-1 give eyes [3, 5], brows [1] and mouths
                // [2], so the lists may differ in length.
                if (!itemDataLibrary.TryGetValue(mood, out var config)) itemDataLibrary[mood] = config = new Game2ConfigData { moodType = mood };
                Append(config.eyes, row.TryGetInt("Eyes", -1));
                Append(config.brows, row.TryGetInt("Brows", -1));
                Append(config.mouths, row.TryGetInt("Mouths", -1));
            }
        return (record as T)!;
    }

    private static void Append(List<int> list, int index)
    {
        if (index != -1) list.Add(index);
    }

    public override void Open()
    {
        base.Open();
        var manager = Manager;
        // Handed over before Init and the batch request, so the manager's draws follow this view's
        // seed.
        manager.random = Random;
        manager.Init();
        nowRound = 0;
        manager.GetRangeSprites(list =>
        {
            // Loading can finish after the view is gone, so both callbacks check it first.
            if (!this) return;
            if (game2Combination) game2Combination!.SetContentSpritesDictionary(list);
            InitGame();
        }, () =>
        {
            if (!this) return;
            // Without a single face there is nothing to play: say so instead of an empty board for the whole run.
            var hub = SingleGameManager.Instance;
            hub.StopGame();
            if (hub.node is { } page && page) page.Close();
            TipManager.Instance.OpenTip(TipType.AlertTip, NoFacesText, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
        });
    }

    public const string NoFacesText = "表情图片没能加载出来，请检查网络后再来玩吧";

    public override void ShowTarget(Action? then)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [then]); return; }
        // Without its own panel, the base class shows the target and takes over the callback.
        if (m_TargetPanel is not { } panel || !panel)
        {
            base.ShowTarget(then);
            return;
        }
        panel.SetActive(true);
        if (panel.transform.parent is { } parent) parent.gameObject.SetActive(true);
        if (glodeTxt) glodeTxt!.text = (data?.target1Score ?? 0).ToString(CultureInfo.InvariantCulture);
        // Scales the panel in, holds it for 2 s, scales it out, hides it and only then calls then.
        FrameAnimations.PlayScale(targetAnim, 0, true, () => UIUtils.DelayExecuteAction(2, () =>
            FrameAnimations.PlayScale(targetAnim, 0, false, () =>
            {
                if (panel)
                {
                    panel.SetActive(false);
                    if (panel.transform.parent is { } p) p.gameObject.SetActive(false);
                }
                // Outside the panel check, so the caller goes on even if the panel was destroyed
                // meanwhile.
                then?.Invoke();
            })));
    }

    public override void StartRound()
    {
        if (HotFix()) return;
        if (gameShow) gameShow!.PlayPoint(0);
        if (answerParent) answerParent!.PlayPoint(0);
        Play(AudioNameConfig.GameEnterOrLevelScene);
    }

    public void InitGame()
    {
        if (HotFix()) return;
        Replacement();
        LoadLogic();
    }

    public void Replacement()
    {
        finishTime.Clear();
        fastestSpeed = correct = beyond = rounds = rightNumber = 0;
    }

    /// <summary>Six answer buttons and the face at the batch position.</summary>
    public void LoadLogic()
    {
        if (selectParent && selectItem)
        {
            // LoadLogic runs again for each face, so the old buttons go first; otherwise 6 would
            // become 12.
            UIUtils.DestroyChildren(selectParent!);
            for (var i = 0; i < 6; i++)
            {
                var button = Instantiate(selectItem!.gameObject, selectParent).GetComponent<Game2SelectItem>()!;
                button.game2 = this;
                button.game2Combination = game2Combination;
                button.gameObject.SetActive(true);
                button.InitData(i);
            }
        }
        StartExpression();
        if (maskDown) maskDown!.gameObject.SetActive(false);
        if (mask) mask!.PlayAllByAnimationType(mask.scaleAnimationList);
        // Restarted with each face, because ScanEnded records this timer's value for a right
        // answer.
        if (timer) timer!.StartTimer(0, "");
    }

    public void StartExpression()
    {
        if (itemParent) UIUtils.DestroyChildren(itemParent!);
        // Comes before the holder check: it also sets the expected emotion, which judging needs
        // even when no face can be shown.
        SetSpriteCotent();
        if (!game2ItemTest || !itemParent) return;
        var holder = Instantiate(game2ItemTest!.gameObject, itemParent).GetComponent<Game2Item>()!;
        holder.Init(contentSprite);
    }

    public void SetSpriteCotent()
    {
        var batch = Manager.content;
        // A new batch may be shorter than the last, so an index past its end starts over.
        if (nowRound >= batch.Count) nowRound = 0;
        if (batch.Count == 0) return;
        var face = batch[nowRound];
        // A face missing from the table gets -1, which equals none of the button indexes 0 to 5.
        var mood = Manager.Game2ItemData.TryGetValue(face.imageId, out var row) ? row.countenance : -1;
        if (game2Combination) game2Combination!.myEnum = (Countenance)mood;
        contentSprite = face.sprite;
        var log = HostRuntime.Current.Log;
        log.Log("-----------------------开局------------------------------");
        log.Log("game2Combination.myEnum:" + Game2CombinationManger.setDesignationTxt((Countenance)mood));
        log.Log(string.Format(CultureInfo.InvariantCulture, "temp.content.Count:{0}++++++{1}", batch.Count, Manager.rangeIndexs.Count));
        log.Log(string.Format(CultureInfo.InvariantCulture, "temp.content[nowRound].imageId:{0}", face.imageId));
        log.Log(string.Format(CultureInfo.InvariantCulture, "nowRound:{0}", nowRound));
    }

    /// <summary>An answer: the scan, then the result and the next face. Ignored while paused, scanning or ended.</summary>
    public void GetResult(int index)
    {
        if (isPause || isScanning || ended) return;
        if (onClickMask && onClickMask!.activeSelf) return;
        sekectIndex = index;
        isScanning = true;
        // Moves nowRound on before the answer is judged. That is harmless to the check, since
        // myEnum keeps the shown face's emotion until the next LoadLogic.
        EndRound();
        if (Scanning_Line is not { } line || !line)
        {
            ScanEnded();
            return;
        }
        line.lastEndAction = () =>
        {
            line.lastEndAction = null;
            ScanEnded();
        };
        line.PlayAllByAnimationType(line.pointAnimationList);
        Play(AudioNameConfig.Scanning);
        // Nothing is playing, so no end callback is to be expected; without this call isScanning
        // would stay true and block later answers.
        if (line.currentPlayingCount == 0)
        {
            line.lastEndAction = null;
            ScanEnded();
        }
    }

    public override void EndRound()
    {
        if (HotFix()) return;
        base.EndRound();
        if (onClickMask) onClickMask!.SetActive(true);
        if (scanning) scanning!.SetActive(true);
        // Makes each scan begin with the X angle, however many flips the last one made.
        rotationLock = true;
        if (rotationRoutine is { } old) StopRoutine(old);
        rotationRoutine = StartRoutine(Flips());
        nowRound++;
        // With 10 faces, the tenth answer raises nowRound to 10, past the last index 9, so it
        // wraps to 0 and asks for a new batch.
        if (nowRound > Manager.content.Count - 1)
        {
            nowRound = 0;
            batchDue = true;
        }
        rounds++;
    }

    /// <summary>
    /// Loops until StopRoutine is called by ScanEnded, EndRound or OnDestroyed. With the default
    /// values the flips come about 0.2, 0.87 and 1.54 s after the start.
    /// </summary>
    private IEnumerator Flips()
    {
        yield return WaitForUtils.WaitForSecond(time);
        while (true)
        {
            UpdateRotation();
            yield return WaitForUtils.WaitForSecond(dalytime);
        }
    }

    /// <summary>Turns the scanning line over on every other call.</summary>
    public void UpdateRotation()
    {
        if (!Scanning_Line) return;
        var line = Scanning_Line!.transform;
        if (rotationLock)
        {
            line.localEulerAngles = new Vector3(_rotation.X, 0, 0);
            rotationLock = false;
        }
        else
        {
            line.localEulerAngles = new Vector3(_rotation.Y, 0, 0);
            rotationLock = true;
        }
    }

    private void ScanEnded()
    {
        if (rotationRoutine is { } r) StopRoutine(r);
        rotationRoutine = null;
        // Button indexes equal the Countenance values, so the two can be compared directly.
        if (game2Combination && sekectIndex == (int)game2Combination!.myEnum)
        {
            rightNumber++;
            AddScore(TestRoundNumberScore);
            if (resultRight) resultRight!.SetActive(true);
            if (resultWrongl) resultWrongl!.SetActive(false);
            Play(AudioNameConfig.GameRight);
            // Only right answers are timed, so a quick wrong one cannot become the fastest speed.
            finishTime.Add(timer ? (float)timer!.CurTime : 0);
        }
        else
        {
            if (resultRight) resultRight!.SetActive(false);
            if (resultWrongl) resultWrongl!.SetActive(true);
            Play(AudioNameConfig.GameError);
            PlayScreenErrorAnim();
        }
        if (scanning) scanning!.SetActive(false);
        if (maskDown) maskDown!.gameObject.SetActive(true);
        var down = maskDown;
        if (down is null || !down)
        {
            NextFace();
            return;
        }
        // The callback removes itself before going on, so a later play of this animation does not
        // advance the game again.
        down.lastEndAction = () =>
        {
            down.lastEndAction = null;
            NextFace();
        };
        down.PlayAllByAnimationType(down.scaleAnimationList);
        if (down.currentPlayingCount == 0)
        {
            down.lastEndAction = null;
            NextFace();
        }
    }

    // A face due while the next batch is still coming waits under the mask.
    private void NextFace()
    {
        isScanning = false;
        sekectIndex = -1;
        if (ended) return;
        if (!batchDue)
        {
            ShowNext();
            return;
        }
        // The callback replaces the batch only once the spare one is ready. nowRound is already 0
        // from EndRound, so play resumes at the new batch's first face.
        Manager.WhenSpareReady(() =>
        {
            // The run can end during the wait, so ended is checked again here.
            if (!this || ended) return;
            batchDue = false;
            var list = Manager.ReplaceContentList();
            if (game2Combination) game2Combination!.SetContentSpritesDictionary(list);
            ShowNext();
        });
    }

    private void ShowNext()
    {
        // GetResult refuses answers while this mask is active, so it must be lifted for the new
        // face.
        if (onClickMask) onClickMask!.SetActive(false);
        LoadLogic();
    }

    public override void EndGame(SingleGameData record)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [record]); return; }
        // Lets the ending run once; a repeated call would score and open the result again.
        if (ended) return;
        ended = true;
        // Fills the record and the result panel before the closing animation leads to either.
        SetDataScore();
        if (onClickMask) onClickMask!.SetActive(true);
        if (answerParent) answerParent!.PlayPoint(1);
        Play(AudioNameConfig.GameEnterOrLevelScene);
        var result = game2Data ?? record;
        FrameAnimations.PlayPoint(gameShow, 1, () =>
        {
            void Finish()
            {
                if (onClickMask) onClickMask!.SetActive(false);
                base.EndGame(result);
            }
            // The panel receives Finish as its callback, so base.EndGame waits for the panel;
            // without one it runs directly.
            if (resultPanl) resultPanl!.Open(Finish);
            else Finish();
        });
    }

    public void SetDataScore()
    {
        if (HotFix()) return;
        // Min throws on an empty list; with no right answer the value stays as it was.
        if (finishTime.Count > 0) fastestSpeed = finishTime.Min();
        // 7 right out of 8 gives 87.5. The test avoids 0 / 0, which would store NaN when nothing
        // was answered.
        correct = rounds > 0 ? rightNumber / rounds * 100 : 0;
        if (game2Data is { } d)
        {
            d.rounds = rounds;
            d.correct = correct;
            d.fastestSpeed = fastestSpeed;
            if (resultPanl) resultPanl!.InitData(d);
        }
    }

    protected override void OnDestroyed()
    {
        // Flips has no end of its own, so a scan cut short by closing the view is stopped here.
        if (rotationRoutine is { } r) StopRoutine(r);
        base.OnDestroyed();
    }
}

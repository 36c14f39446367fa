using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// Game 3: one picture at a time with a bar of objects to find; each find flies into its slot and
/// scores 10. The picture number is stored per user, so a run resumes where the last one stopped.
/// </summary>
public sealed class Game3 : SingleGameBase
{
    public const string MapIdKey = "Game3_MapId";
    public const string StrayTapTip = "不要随意点击哦！";
    public const int FindScore = 10;
    public const float MinHitSize = 60;

    public Image? Icon;
    public Game3Manger? game3;
    public RectTransform? clikParent;
    public Game3SelectItem? item;
    public Game3Item? game3Item;
    public UISwitchAnimation? anim;
    public Game3ResultPanl? resultGame;
    public SceneObject? successAnim;

    [NonSerialized] public Game3Data? gameData;
    [NonSerialized] public int gameRightIndex;
    [NonSerialized] public int clickIndex;
    [NonSerialized] public readonly List<Sprite?> objectArray = new();
    [NonSerialized] public readonly List<Game3Item> objectsStar = new();
    [NonSerialized] public readonly List<Game3SelectItem> objectsEnd = new();
    [NonSerialized] public readonly List<SceneObject?> objectSelce = new();
    [NonSerialized] public readonly List<CommonAnimationNew?> starObj = new();
    [NonSerialized] public JsonArray? game3Config;
    [NonSerialized] public int wrongIndex;
    /// <summary>Indexes of the current picture already found (or flying): each counts once.</summary>
    [NonSerialized] public readonly HashSet<int> found = new();
    /// <summary>The run's first picture has started: a late stored number no longer moves it.</summary>
    [NonSerialized] public bool roundStarted;
    [NonSerialized] public bool ended;
    private bool pendingAdvance;

    private int Rows => game3Config?.Count ?? 0;
    private static void Play(string sound) => SingleGameManager.Instance.PlayAudio(sound);
    private static HostLog Log => HostRuntime.Current.Log;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (Icon && PyxoEventListener.Get(Icon!.gameObject) is { } tap) tap.onClick = _ => StrayTap();
        if (gameData is { } d && Rows < d.mapId) d.mapId = 1;
        if (game3 && gameData is { } g) game3!.completeCount = g.mapId - 1;
        if (resultGame) resultGame!.Init();
    }

    public override T SetData<T>()
    {
        var record = base.SetData<Game3Data>();
        gameData = record;
        if (record.mapId < 1) record.mapId = 1;
        game3Config = SetJsonData("Game3PictureConfig") as JsonArray;
        if (game3) game3!.table = game3Config;
        SyncDataManager.Instance.GetCache(MapIdKey, stored =>
        {
            if (stored is null || !this) return;
            if (roundStarted)
            {
                Log.Log("图片编号在开局后才到达,本局不再换图:" + stored.value);
                return;
            }
            ApplyStoredMapId(stored.value);
        });
        return (record as T)!;
    }

    /// <summary>The stored number wins over the record's: at least 1, back to 1 past the table's last picture.</summary>
    public void ApplyStoredMapId(string? text)
    {
        if (gameData is not { } d) return;
        var value = string.IsNullOrEmpty(text) ? 1
            : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 1;
        d.mapId = Math.Max(1, value);
        if (Rows < d.mapId) d.mapId = 1;
        if (game3) game3!.completeCount = d.mapId - 1;
    }

    /// <summary>A tap on the picture itself; the fourth in a row without a find shows the tip.</summary>
    public void StrayTap()
    {
        if (isPause || ended) return;
        wrongIndex++;
        if (wrongIndex <= 3) return;
        wrongIndex = 0;
        TipManager.Instance.OpenTip(TipType.SimpleTip, StrayTapTip, 0, null, null, "200000010", "200000012");
    }

    public override void StartRound()
    {
        if (HotFix()) return;
        roundStarted = true;
        clickIndex = 0;
        found.Clear();
        var id = gameData?.mapId ?? 1;
        LoadPicture(id);
        Play(AudioNameConfig.GameEnterOrLevelScene);
        if (anim) anim!.PlayEnterAnimation(null);
        if (game3) game3!.UnloadLevelBundle();
    }

    private void LoadPicture(int id)
    {
        if (!game3) return;
        game3!.GetLevelBundle(id.ToString(CultureInfo.InvariantCulture));
        if (Icon)
        {
            Icon!.sprite = game3.GetGame3Icon(game3.GetPictureName(id));
            Icon.gameObject.SetActive(false);
        }
        GetObjectName();
        if (Icon) Icon!.gameObject.SetActive(true);
    }

    /// <summary>The bar: one slot per object of the row, then the hit areas.</summary>
    public void GetObjectName()
    {
        objectArray.Clear();
        objectsStar.Clear();
        objectsEnd.Clear();
        objectSelce.Clear();
        starObj.Clear();
        if (clikParent) UIUtils.DestroyChildren(clikParent!);
        var id = gameData?.mapId ?? 1;
        var names = StringUtils.StringSplit(game3 ? game3!.GetObjectName(id) : "", ",");
        var positions = StringUtils.StringSplit(game3 ? game3!.GetObjectPos(id) : "", "|");
        var count = names.Length;
        if (positions.Length != names.Length)
        {
            count = Math.Min(names.Length, positions.Length);
            Log.Error(string.Format(CultureInfo.InvariantCulture, "图片{0}的物品名{1}个,位置{2}个,只用{3}个", id, names.Length, positions.Length, count));
        }
        gameRightIndex = count;
        for (var i = 0; i < count; i++)
        {
            var sprite = game3 ? game3!.GetGame3Icon(names[i]) : null;
            objectArray.Add(sprite);
            if (!item || !clikParent) continue;
            var slot = Instantiate(item!.gameObject, clikParent).GetComponent<Game3SelectItem>()!;
            slot.game3 = this;
            slot.gameObject.SetActive(true);
            slot.InitData(sprite);
            objectSelce.Add(slot.selectObj);
            starObj.Add(slot.animationNew);
            slot.PlayAnim(true);
            objectsEnd.Add(slot);
        }
        GetObjIcon(positions, count);
    }

    /// <summary>The hit areas on the picture, placed by the row's positions.</summary>
    public void GetObjIcon() => GetObjIcon(StringUtils.StringSplit(game3 ? game3!.GetObjectPos(gameData?.mapId ?? 1) : "", "|"), gameRightIndex);

    private void GetObjIcon(string[] positions, int count)
    {
        if (!Icon || !game3Item) return;
        UIUtils.DestroyChildren(Icon!.rectTransform);
        for (var i = 0; i < count && i < objectArray.Count; i++)
        {
            var part = positions[i].Trim();
            if (part.StartsWith('(')) part = part[1..];
            if (part.EndsWith(')')) part = part[..^1];
            var hit = Instantiate(game3Item!.gameObject, Icon.rectTransform).GetComponent<Game3Item>()!;
            hit.game = this;
            hit.gameObject.SetActive(true);
            hit.InitData(objectArray[i], i);
            if (!StringUtils.TryVector3(part, out var at))
                Log.Error("物品位置不是三个数字,放在原点:" + part);
            hit.transform.localPosition = at;
            objectsStar.Add(hit);
        }
    }

    /// <summary>The hit rect of an object of this size: never smaller than 60 × 60.</summary>
    public static Vector2 HitSize(Vector2 size) => new(Math.Max(size.X, MinHitSize), Math.Max(size.Y, MinHitSize));

    /// <summary>A find: the object flies into its slot, then the check mark and star; each object counts once.</summary>
    public void GetResult(int index, CommonAnimationNew? animationNew)
    {
        if (isPause || ended) return;
        if (index < 0 || index >= objectsStar.Count || index >= objectsEnd.Count || !found.Add(index)) return;
        var hit = objectsStar[index];
        hit.isFound = true;
        var slot = objectsEnd[index];
        hit.transform.SetParent(slot.transform, true);
        hit.transform.localScale = Vector3.One;
        var round = gameData?.mapId ?? 0;
        void Landed()
        {
            if (!this || ended || round != (gameData?.mapId ?? 0)) return;
            if (index < objectSelce.Count && objectSelce[index] is { } check && check) check.SetActive(true);
            var star = index < starObj.Count ? starObj[index] : null;
            if (star) star!.gameObject.SetActive(true);
            FrameAnimations.Play(star, () =>
            {
                if (!this || ended || round != (gameData?.mapId ?? 0)) return;
                wrongIndex = 0;
                clickIndex++;
                if (star) star!.gameObject.SetActive(false);
                AddScore(FindScore);
                if (clickIndex == gameRightIndex) EndRound();
            });
        }
        if (animationNew is null || !animationNew)
        {
            Landed();
            return;
        }
        if (animationNew.pointAnimationList.Count > 0 && animationNew.pointAnimationList[0] is { } track)
        {
            track.pointList.Clear();
            track.pointList.Add(hit.transform.localPosition);
            track.pointList.Add(Vector3.Zero);
        }
        FrameAnimations.Play(animationNew, Landed);
    }

    public override void EndRound()
    {
        if (HotFix()) return;
        base.EndRound();
        Play(AudioNameConfig.GameRight);
        if (successAnim) successAnim!.SetActive(true);
        pendingAdvance = true;
        UIUtils.DelayExecuteAction(1, () =>
        {
            if (!this || ended || gameData is not { } d) return;
            if (successAnim) successAnim!.SetActive(false);
            Advance();
            if (Rows < d.mapId)
            {
                StopGame();
                EndGame(data ?? d);
                return;
            }
            Play(AudioNameConfig.GameEnterOrLevelScene);
            void Next()
            {
                if (this && !ended) StartRound();
            }
            // A transition still running refuses a new one; the picture then changes at once.
            if (!anim || !anim!.PlayExitAnimation(Next)) Next();
        });
    }

    // Quitting (or replaying) within the second after a completed picture still counts that picture.
    protected override void OnDestroyed()
    {
        if (!ended) Advance();
        base.OnDestroyed();
    }

    // A completed picture moves the stored number on once, also when the clock ends within the second after it.
    private void Advance()
    {
        if (!pendingAdvance || gameData is not { } d) return;
        pendingAdvance = false;
        d.mapId++;
        if (game3) game3!.completeCount = d.mapId - 1;
        SyncDataManager.Instance.SetCache(new SyncData(MapIdKey, d.mapId.ToString(CultureInfo.InvariantCulture)), null);
    }

    public override void EndGame(SingleGameData record)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [record]); return; }
        if (ended) return;
        Advance();
        ended = true;
        foreach (var slot in objectsEnd)
            if (slot) slot.PlayAnim(false);
        Play(AudioNameConfig.GameEnterOrLevelScene);
        void Then()
        {
            if (!this) return;
            if ((gameData?.mapId ?? 1) < 2 || !resultGame) base.EndGame(record);
            else
            {
                resultGame!.closeAction = () => base.EndGame(record);
                resultGame.Open();
            }
        }
        if (!anim || !anim!.PlayExitAnimation(Then)) Then();
    }

    public override void Tick()
    {
        if (HotFix()) return;
        base.Tick();
        if (!Input.GetKeyDown(Key.Space) || !ShortcutsAllowed() || ended || gameData is not { } d) return;
        d.mapId++;
        LoadPicture(d.mapId);
        Log.Log("update");
        if (anim) anim!.PlayEnterAnimation(null);
    }

    /// <summary>Development shortcuts work on the Test channel, or in a Debug build.</summary>
    public static bool ShortcutsAllowed()
    {
#if DEBUG
        return true;
#else
        return RuntimeTool.IsTestChannel();
#endif
    }
}

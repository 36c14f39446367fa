/*
 * Contains the scene components of the face game: the label source, the answer button, the picture
 * holder and the result panel. A button takes its label from Game2CombinationManger and reports a
 * tap to Game2.GetResult. Game2Item draws the face, from a photograph or from a Game2ItemModel.
 * Game2ResultPanl is filled by InitData and then shown by Open. Several methods first look for a
 * hot fix and, when one is found, hand over to it and return.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>The face on screen and the composer's part pictures.</summary>
public sealed class Game2CombinationManger : HotFixBaseInheritMono
{
    [NonSerialized] public Countenance myEnum;
    [NonSerialized] public List<Game2ContentData> contentSprite = new();
    public List<Sprite?> heads = new(), girlHead = new(), hirs = new(), girlHirs = new(), noses = new(), clothes = new(),
        glasses = new(), Pimple = new(), Mustache = new(), sweat = new(), BandAid = new(), eyes = new(), brows = new(), mouths = new();

    /// <summary>The emotion's label; empty for a value that is none.</summary>
    public static string setDesignationTxt(Countenance countenance) => countenance switch
    {
        Countenance.Happy => "开心",
        Countenance.Rage => "愤怒",
        Countenance.Trance => "发呆",
        Countenance.Sadness => "悲伤",
        Countenance.NotWell => "不爽",
        Countenance.Interest => "惊讶",
        _ => "",
    };

    /// <summary>
    /// Stores the reference, so this component and the caller share one list.
    /// </summary>
    public void SetContentSpritesDictionary(List<Game2ContentData> list) => contentSprite = list;
}

/// <summary>One answer button.</summary>
public sealed class Game2SelectItem : HotFixBaseInheritMono
{
    public Game2? game2;
    public Game2CombinationManger? game2Combination;
    public Text? designation;
    public Text? designationSelct;
    public SceneObject? onSelectObj;
    /// <summary>
    /// Set by InitData and read at tap time, so a button given a new index reports the new one.
    /// </summary>
    [NonSerialized] public int sekectIndex;
    private bool bound;

    public void InitData(int index)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [index]); return; }
        sekectIndex = index;
        // An index that matches no emotion gives an empty label, not an error.
        var label = Game2CombinationManger.setDesignationTxt((Countenance)index);
        if (designation) designation!.text = label;
        if (designationSelct) designationSelct!.text = label;
        if (onSelectObj) onSelectObj!.SetActive(false);
        Bind();
    }

    private void Bind()
    {
        // Repeated InitData calls reach this point too; only the first attaches the tap handler.
        if (bound) return;
        bound = true;
        if (PyxoEventListener.Get(gameObject) is { } tap) tap.onClick = _ => Tapped();
    }

    public void Tapped()
    {
        if (HotFix()) return;
        // While the game is paused or scanning a tap ends here, so it neither marks the button nor
        // submits a second answer.
        if (!game2 || game2!.isPause || game2.isScanning) return;
        if (onSelectObj) onSelectObj!.SetActive(true);
        SingleGameManager.Instance.PlayAudio(AudioNameConfig.GameClick);
        game2.GetResult(sekectIndex);
    }
}

/// <summary>The picture holder: a photograph, or the composer's parts.</summary>
public sealed class Game2Item : HotFixBaseInheritMono
{
    public Image? gameIcon;
    public Image? head, hir, brow, eye, nose, mouth, clothes, Glasses, Pimple, sweat, BandAid;
    public List<SceneObject?> beardLt = new();

    public void Init(Sprite? sprite)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [sprite]); return; }
        gameObject.SetActive(true);
        LogUtils.Log("生成表情：" + (sprite?.name ?? ""), true);
        // Activation and logging happen even without a picture; only the image assignment is
        // skipped.
        if (!gameIcon || sprite is null) return;
        // The photographs carry a 10-pixel seam on the right and top; the cut leaves it out.
        var r = sprite.rect;
        // Only width and height shrink, since the seam is on the far sides: 300 × 200 becomes 290
        // × 190. The lower bound of 1 keeps a tiny picture from getting an empty or negative rect.
        var cut = new Rect(r.x, r.y, Math.Max(1, r.width - 10), Math.Max(1, r.height - 10));
        gameIcon!.sprite = new Sprite(sprite.texture, cut, sprite.pivot, sprite.pixelsPerUnit, default, sprite.name);
    }

    public void InitData(Game2ItemModel model, Countenance countenance)
    {
        // Only the model's flag is read here; the beard is a scene object drawn from beardLt, and
        // drawing an empty entry shows none.
        if (model.accordingBeard && beardLt.Count > 0 && beardLt[Game2Random.Next(beardLt.Count)] is { } b && b) b.SetActive(true);
        Set(head, model.head);
        Set(hir, model.hir);
        Set(brow, model.brow);
        Set(eye, model.eye);
        Set(nose, model.nose);
        Set(mouth, model.mouth);
        Set(clothes, model.clothes);
        Optional(Glasses, model.Glasses);
        Optional(Pimple, model.Pimple);
        Optional(BandAid, model.BandAid);
        // Sweat is switched off for every composed face, whatever the model holds.
        if (sweat) sweat!.gameObject.SetActive(false);
    }

    /// <summary>
    /// Uses the running game's own random source when that game is a live Game2, so the beard draw
    /// shares it; otherwise the manager's source serves.
    /// </summary>
    private static Random Game2Random => SingleGameManager.Instance.curGame is Game2 g && g ? g.Random : SingleGameManager.Instance.random;

    private static void Set(Image? image, Sprite? sprite)
    {
        if (image) image!.sprite = sprite;
    }

    /// <summary>
    /// A null sprite switches the part's object off, and a later non-null one switches it on again,
    /// so a reused holder carries no old glasses over.
    /// </summary>
    private static void Optional(Image? image, Sprite? sprite)
    {
        if (!image) return;
        image!.gameObject.SetActive(sprite is not null);
        if (sprite is not null) image.sprite = sprite;
    }

    public void ChoseIcon(Sprite? sprite) { }
}

/// <summary>The result panel: answered, share right, fastest right answer and the researcher title.</summary>
public sealed class Game2ResultPanl : HotFixBaseInheritMono
{
    public CommonAnimationNew? anim;
    public Text? resultRoundNumber, resultRightTxt, resultSpeed, resultTitle;
    public List<Sprite?> sprites = new();
    [NonSerialized] public Sprite? achievement;
    public Image? image;

    public void InitData(Game2Data data)
    {
        // The hot fix receives the same record and replaces the whole fill, including the badge
        // choice.
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [data]); return; }
        if (resultRoundNumber) resultRoundNumber!.text = "完成数量: " + data.rounds.ToString(CultureInfo.InvariantCulture);
        // The value is already a percentage, so it is printed as it stands: 87.5 becomes 87.50%.
        // The invariant culture keeps the decimal point on any system language.
        if (resultRightTxt) resultRightTxt!.text = "正确率: " + data.correct.ToString("0.00", CultureInfo.InvariantCulture) + "%";
        if (resultSpeed) resultSpeed!.text = "最快速度: " + data.fastestSpeed.ToString("0.00", CultureInfo.InvariantCulture) + "s";
        GetResultBG(data.targetAddScore);
        if (image) image!.sprite = achievement;
    }

    public void GetResultBG(int level)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [level]); return; }
        // Levels index the list directly and anything outside it takes the last entry; with an
        // empty list the achievement keeps its earlier value.
        if (sprites.Count > 0) achievement = level >= 0 && level < sprites.Count ? sprites[level] : sprites[^1];
        // Only 0 to 3 have a title. Any other level leaves the text unchanged, although the
        // picture still falls back to the last one.
        var title = level switch { 0 => "初级研究员", 1 => "中级研究员", 2 => "高级研究员", 3 => "专家", _ => null };
        if (title is not null && resultTitle) resultTitle!.text = title;
    }

    public void Open(Action? closeAction)
    {
        gameObject.SetActive(true);
        // The nesting sets the order: the wait begins once the panel has scaled in, and closing
        // begins after the wait.
        FrameAnimations.PlayScale(anim, 0, true, () => UIUtils.DelayExecuteAction(2, () =>
            FrameAnimations.PlayScale(anim, 0, false, () =>
            {
                // The panel may be destroyed while the animations run, so it is tested before
                // hiding; closeAction runs in both cases, so the caller can carry on.
                if (this) gameObject.SetActive(false);
                closeAction?.Invoke();
            })));
    }
}

/*
 * Shows one face, either as a single photograph or as a cartoon built from part pictures. Init
 * takes the photograph: it activates the object and puts a trimmed sprite into gameIcon. InitData
 * takes the cartoon: it copies the sprites of a Game2ItemModel into the matching images and may
 * switch on one random beard. Image references that are not set are skipped.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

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
        // The object is already active here, so a null sprite leaves the earlier picture showing.
        if (!gameIcon || sprite is null) return;
        // The photographs carry a 10-pixel seam on the right and top; the cut leaves it out.
        var r = sprite.rect;
        // The origin stays, so 200 × 200 becomes 190 × 190; a side of 8 would give −2 and is held
        // at 1.
        var cut = new Rect(r.x, r.y, Math.Max(1, r.width - 10), Math.Max(1, r.height - 10));
        gameIcon!.sprite = new Sprite(sprite.texture, cut, sprite.pivot, sprite.pixelsPerUnit, default, sprite.name);
    }

    public void InitData(Game2ItemModel model, Countenance countenance)
    {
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
        if (sweat) sweat!.gameObject.SetActive(false);
    }

    private static Random Game2Random => SingleGameManager.Instance.curGame is Game2 g && g ? g.Random : SingleGameManager.Instance.random;

    private static void Set(Image? image, Sprite? sprite)
    {
        if (image) image!.sprite = sprite;
    }

    /// <summary>
    /// Set assigns null as well; here null hides the part's object, so a face can go without it.
    /// </summary>
    private static void Optional(Image? image, Sprite? sprite)
    {
        if (!image) return;
        image!.gameObject.SetActive(sprite is not null);
        if (sprite is not null) image.sprite = sprite;
    }

    public void ChoseIcon(Sprite? sprite) { }
}

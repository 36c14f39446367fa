using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// Game 3's first-play tutorial. Its scene and the object it finds are the first level's own pictures, which
/// live in that level's bundle: they are fetched from it, since the tutorial's layout cannot reach them.
/// </summary>
public sealed class Game3Teaching : SingleGameTeachBase
{
    public const string Level = "1", PictureName = "pic1", ObjectName = "obj_1_star";

    public Image? picture;
    public Image? objectIcon;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        var bundle = BundleManager.Instance.GetBundle(Game3Manger.LevelBundlePath + Level);
        if (bundle is null) return;
        Show(picture, bundle, PictureName);
        Show(objectIcon, bundle, ObjectName);
    }

    private static void Show(Image? image, ResourceBundle bundle, string name)
    {
        if (image && bundle.LoadAsset<Sprite>(name) is { } sprite) image!.sprite = sprite;
    }
}

using Lumo.App.Core;
using Lumo.App.Platform;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>The recruitment poster; joining opens the recruitment mini program in WeChat.</summary>
public sealed class GuardianJoinNode : Node
{
    public const string MiniIdSetting = "guardian.recruitMiniId", MiniPathSetting = "guardian.recruitMiniPath";

    public SceneObject? btnJoin;
    public RawImage? item;
    public RectTransform? content;
    public int itemCount;
    public string url = "";
    [NonSerialized] public readonly List<RawImage> items = new();

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnJoin) PyxoEventListener.Get(btnJoin)!.onClick = _ => Join();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        CreateItem();
    }

    public void CreateItem()
    {
        if (HotFix()) return;
        GuardianPoster.CreateItems(item, content, itemCount, url, items);
    }

    public void Join()
    {
        if (HotFix()) return;
        ThirdPartySdkManager.Instance?.OpenWechatMiniRoutes(AppSettings.Get(MiniIdSetting), AppSettings.Get(MiniPathSetting));
    }
}

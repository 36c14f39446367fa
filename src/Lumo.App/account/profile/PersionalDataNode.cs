using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>The profile page: shows the head picture and remembers whether anything was edited.</summary>
public sealed class PersionalDataNode : Node
{
    public SceneObject? headImgBtn;
    public Image? headImg;
    [NonSerialized] public bool isSomethingChange;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (headImgBtn) PyxoEventListener.Get(headImgBtn!)!.onClick = _ => NodeManager.OpenNode<PhotoPickMenuNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        isSomethingChange = false;
        if (UserInfoModel.Data?.avatar is { } avatar) SetHeadImg(avatar);
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
    }

    public void SetSomethingChangeStatus(bool changed) => isSomethingChange = changed;

    public void SetHeadImg(Sprite? sprite)
    {
        if (headImg && sprite is not null) headImg!.sprite = sprite;
    }
}

using Lumo.App.Core;
using Lumo.App.UI;
using Protocol;
using Lumo.Host;

namespace Lumo.App.Account;

/// <summary>The profile page: shows the head picture, checks the nickname and city as they are edited and remembers whether anything was edited.</summary>
public sealed class PersionalDataNode : Node
{
    public SceneObject? headImgBtn;
    public Image? headImg;
    public InputField? nickName;
    public InputField? address;

    public const int NickNameLimit = 15;
    public const int CityLimit = 20;
    public const string NickNameTip = "超出文本限制请保证在15个字符之内或者文本有敏感词汇！";
    public const string CityTip = "文本有敏感词汇，或字符数超过20";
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

    public void NickNameEndEdit(string text)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [text]); return; }
        LogUtils.Log("nickName编辑结束： " + text, true);
        if (EndEdit(nickName, text, NickNameLimit, NickNameTip, UserInfoModel.NickName))
            UserInfoModel.Instance.UpdateNickName(text);
    }

    public void AddressEndEdit(string text)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [text]); return; }
        LogUtils.Log(text, true);
        if (EndEdit(address, text, CityLimit, CityTip, UserInfoModel.City))
            UserInfoModel.Instance.UpdateUserAddress(text);
    }

    /// <summary>True when the text may replace the model's value; a refused text is cut in the input and not stored.</summary>
    private bool EndEdit(InputField? input, string text, int limit, string tip, string current)
    {
        text ??= "";
        if (input) input!.text = text;
        if (RuntimeTool.IsIllicitContent(text) || text.Length > limit)
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, tip, 0, null, null, "200000010", "200000012");
            if (input) input!.text = text.Length > limit ? text[..limit] : text;
            return false;
        }
        if (text == current) return false;
        SetSomethingChangeStatus(true);
        return true;
    }

    public static Sex getSex(string text) => text switch
    {
        "男生" => Sex.Male,
        "女生" => Sex.Female,
        _ => Sex.Default,
    };

    public static Marry getMarray(string text) => text switch
    {
        "已婚" => Marry.Yes,
        "未婚" => Marry.No,
        "恋爱中" => Marry.Love,
        _ => Marry.Default,
    };
}

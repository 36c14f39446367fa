using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>A video card of the science page: picture, title, subtitle; a tap plays the video full screen.</summary>
public sealed class KnowMoodVideoItem : HotFixBaseInheritMono
{
    public const int TitleLength = 8, SubTitleLength = 9;

    [NonSerialized] public Protocol.VideoItem? data;
    public Image? img;
    public Text? title, subTitle;
    public SceneObject? btnClick;

    public void Init()
    {
        if (btnClick) PyxoEventListener.Get(btnClick!)!.onClick = _ => OnClick();
    }

    public void Open()
    {
        if (title) title!.text = RuntimeTool.ReduceStrToLength(data?.Title ?? "", TitleLength, "...");
        if (subTitle) subTitle!.text = RuntimeTool.ReduceStrToLength(data?.SubTitle ?? "", SubTitleLength, "...");
    }

    public void SetDisplay(Sprite sprite)
    {
        if (!img) return;
        img!.sprite = sprite;
        img.color = Color.white;
    }

    public void OnClick()
    {
        var url = data?.Url;
        if (!KnowMoodNode.IsAllowedAddress(url))
        {
            Debug.LogError("视频地址不在内容服务器上，不播放：" + url);
            return;
        }
        VideoPlayNode.PlayMovieByUrl(url!, true, null);
    }
}

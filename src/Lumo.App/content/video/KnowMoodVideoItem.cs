using Lumo.Host;
using Protocol;

namespace Lumo.App.Content;

/// <summary>A video card of the science page: picture, title, subtitle; a tap plays the video full screen.</summary>
public sealed class KnowMoodVideoItem : KnowMoodCard
{
    public const int TitleLength = 8, SubTitleLength = 9;

    [NonSerialized] public Protocol.VideoItem? data;

    public void Open() => ShowTexts(data?.Title, TitleLength, data?.SubTitle, SubTitleLength);

    public override void OnClick()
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

/*
 * Shows one SingleVideoData as a card and passes a tap on it to VideoManager.OpenVideo. Init hooks
 * up the tap, Open names and activates the object, RefreshView fills the texts and marks, and
 * RefreshDisplay asks VideoManager for the cover. All work on the data field, which has to be set
 * before the last three, as they return early while it is null.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The hub's video card: cover, title, a watcher count and the members-only and new marks.</summary>
public sealed class VideoListItem : DoduDeGroupListItemBase
{
    public const string WatchersFormat = "{0}人正在看";

    [NonSerialized] public SingleVideoData? data;
    public Image? bg;
    public Text? titleText, desText;
    public SceneObject? vipTag, newTag;
    public List<Image> fellowIcons = new();

    public override void Init()
    {
        if (HotFix()) return;
        PyxoEventListener.Get(gameObject)!.onClick = _ =>
        {
            if (data is not null) VideoManager.Instance.OpenVideo(data.videoId);
        };
    }

    public override void Open()
    {
        if (HotFix()) return;
        if (data is null) return;
        gameObject.name = string.Format(CultureInfo.InvariantCulture, "id:{0}_type:{1}_{2}", data.videoId, data.type, MultilingualManager.GetTextDescribeFromId(data.title));
        gameObject.SetActive(true);
        if (bg) bg!.sprite = data.display;
        FellowIcons.Fill(this, fellowIcons, 0);
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        if (data is null) return;
        if (titleText) titleText!.text = MultilingualManager.GetTextDescribeFromId(data.title);
        // The watcher count is drawn from HubRandom with the bounds 200 and 1000, so it changes
        // between refreshes and comes from no record.
        if (desText) desText!.text = string.Format(CultureInfo.InvariantCulture, WatchersFormat, HubRandom.Current.Next(200, 1000));
        if (vipTag) vipTag!.SetActive(data.isVip && !UserInfoModel.IsVip);
        if (newTag) newTag!.SetActive(data.tagType == VideoTagType.UpNew);
    }

    public override void RefreshDisplay()
    {
        if (HotFix()) return;
        if (data is not { } record) return;
        VideoManager.Instance.GetDisplayForId(record.videoId, sprite =>
        {
            // The cover can arrive after the card was destroyed or given another record, so it is
            // drawn only if both still match.
            if (this && bg && data == record && sprite is not null && sprite == record.display) bg!.sprite = sprite;
        });
    }
}

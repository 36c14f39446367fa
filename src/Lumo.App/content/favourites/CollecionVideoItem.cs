/*
 * Fills one video card of the favourites page. The page sets data and calls Setup, which wires the
 * tap, shows the card, writes the texts and marks, and last asks for the cover. The steps that
 * read data return early when it is null.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class CollecionVideoItem : CollectionItem<SingleVideoData>
{
    public const string WatchersFormat = "{0}人在看";
    public Image? icon;
    public Text? titleText, desText;
    public SceneObject? vipTag, newTag;
    public List<Image> fellowIcons = new();

    public override void Setup()
    {
        Init();
        Open();
        RefreshView();
        RefreshDisplay();
    }

    public override void RefreshView()
    {
        if (data is not { } record) return;
        var title = VideoManager.Instance.GetTitleForId(record.videoId) ?? "";
        gameObject.name = string.Format(CultureInfo.InvariantCulture, "id:{0}_type:{1}_{2}", record.videoId, record.type, title);
        if (titleText) titleText!.text = title;
        // Count draws a random number from 200 to 999, so the figure changes on each refresh.
        if (desText) desText!.text = Count(WatchersFormat, 200, 999);
        Show(vipTag, Locked(record.isVip));
        Show(newTag, record.tagType == VideoTagType.UpNew);
    }

    public override void RefreshDisplay()
    {
        if (data is not { } record) return;
        VideoManager.Instance.GetDisplayForId(record.videoId, sprite =>
        {
            // The sprite may arrive after the card is destroyed or given another record; it is
            // then dropped.
            if (this && icon && data == record) icon!.sprite = sprite;
        });
        FellowIcons.Fill(this, fellowIcons, 0);
    }

    protected override void OnTap()
    {
        if (data is not null) VideoManager.Instance.OpenVideo(data.videoId);
    }
}

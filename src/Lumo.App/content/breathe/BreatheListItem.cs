/*
 * Shows one breathing exercise as a card and opens it on a click. Init hooks the click; Open,
 * RefreshView and RefreshDisplay then fill the card from data, which has to be set beforehand, as
 * each of them returns without it. Texts and pictures come from SingleBreatheManager by the
 * exercise's id.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The breathing card of the relaxation hub.</summary>
public sealed class BreatheListItem : DoduDeGroupListItemBase
{
    [NonSerialized] public SingleBreatheData? data;
    public Image? bg;
    public Text? titleText, desText;
    public SceneObject? vipTag, newTag;

    public override void Init()
    {
        if (HotFix()) return;
        PyxoEventListener.Get(gameObject)!.onClick = _ => OnClick();
    }

    private void OnClick()
    {
        if (data is null) return;
        // Opened straight away: asking the mini-player first would clear the stop timer of audio still playing.
        if (data.isVip && !UserInfoModel.IsVip)
        {
            NodeManager.OpenNode<Commerce.MemberCenterNode>(false, NodeManager.DefaultNodeDirectoryPath);
            return;
        }
        if (GlobalActionManager.Instance.InvokeIsCheckMusicPlay(MusicType.Breathe, data.breatheId)) return;
        SingleBreatheManager.Instance.OpenBreathe(data.breatheId, null);
    }

    public override void Open()
    {
        if (HotFix()) return;
        if (data is null) return;
        gameObject.name = "id:" + data.breatheId + "_" + SingleBreatheManager.Instance.GetTitleForId(data.breatheId);
        gameObject.SetActive(true);
        // The held picture may still be null; assigning it anyway clears what the card showed
        // before, until RefreshDisplay brings the new one.
        if (bg) bg!.sprite = data.display;
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        if (data is null) return;
        var manager = SingleBreatheManager.Instance;
        if (titleText) titleText!.text = manager.GetTitleForId(data.breatheId) ?? "";
        if (desText) desText!.text = manager.GetDesForId(data.breatheId) ?? "";
        if (vipTag) vipTag!.SetActive(data.isVip && !UserInfoModel.IsVip);
        if (newTag) newTag!.SetActive(data.tagType == BreatheTagType.UpNew);
    }

    public override void RefreshDisplay()
    {
        if (HotFix()) return;
        if (data is null) return;
        var record = data;
        SingleBreatheManager.Instance.GetDisplayForId(record.breatheId, sprite =>
        {
            // The download can end after the card is gone or was given another exercise. If the
            // card moved from id 3 to id 5 meanwhile, data no longer equals record and picture 3
            // is dropped; a failed fetch gives null and leaves the image alone.
            if (this && bg && data == record && sprite == record.display && sprite is not null) bg!.sprite = sprite;
        });
    }

    public override void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }
}

/*
 * Draws one breathing favourite and opens it on a tap. Setup fills the texts and tags first and
 * then asks for the picture, which arrives through a callback. Texts and picture come from
 * SingleBreatheManager by the record's breatheId.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class CollecionBellesLettresItem : CollectionItem<SingleBreatheData>
{
    public Image? icon;
    public Text? titleText, desText;
    public SceneObject? vipTag, newTag;

    public override void Setup()
    {
        Init();
        Open();
        RefreshView();
        RefreshDisplay();
    }

    public override void RefreshView()
    {
        // Without a record the card keeps whatever it showed before.
        if (data is not { } record) return;
        var breathe = SingleBreatheManager.Instance;
        var title = breathe.GetTitleForId(record.breatheId) ?? "";
        gameObject.name = string.Format(CultureInfo.InvariantCulture, "id:{0}_{1}", record.breatheId, title);
        if (titleText) titleText!.text = title;
        if (desText) desText!.text = breathe.GetDesForId(record.breatheId) ?? "";
        Show(vipTag, Locked(record.isVip));
        Show(newTag, record.tagType == BreatheTagType.UpNew);
    }

    public override void RefreshDisplay()
    {
        if (data is not { } record) return;
        SingleBreatheManager.Instance.GetDisplayForId(record.breatheId, sprite =>
        {
            // The card may be destroyed or given another record before the picture arrives; a late
            // answer is then dropped.
            if (this && icon && data == record) icon!.sprite = sprite;
        });
    }

    protected override void OnTap()
    {
        // A true answer from the music check stops the tap here; only false goes on to open the
        // exercise.
        if (data is not null && !GlobalActionManager.Instance.InvokeIsCheckMusicPlay(MusicType.Breathe, data.breatheId))
            SingleBreatheManager.Instance.OpenBreathe(data.breatheId, null);
    }
}

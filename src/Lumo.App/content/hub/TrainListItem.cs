/*
 * Shows one brain-training game from the record held in data, and opens that game in free mode on
 * a tap. Init wires the tap and the membership event, Open shows the card with the icon at hand,
 * RefreshView writes the texts and the VIP mark, and RefreshDisplay fetches the icon through a
 * callback. Without data the texts and icon stay as they are, so data has to be set before these
 * calls.
 */
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.App.Games;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>The hub's brain-training card: name, description, ability and icon; a tap opens free play over the hub.</summary>
public sealed class TrainListItem : DoduDeGroupListItemBase
{
    [NonSerialized] public SingleGameData? data;
    public Text? nameText, desText, typeText;
    public Image? icon;
    public SceneObject? vipIcon;
    private bool subscribed;

    public override void Init()
    {
        // The handler is assigned, not added, so a repeated Init replaces it. It reads data at the
        // tap and so follows a reused card to its new record.
        PyxoEventListener.Get(gameObject)!.onClick = _ =>
        {
            if (data is not null) SingleGameManager.Instance.OpenGameReadyNode(data.gameId, GameModel.Free, false);
        };
        // A reused card is initialised at every rebuild; it listens once and leaves when destroyed.
        if (subscribed) return;
        subscribed = true;
        GlobalActionManager.Instance.updateInfoEvent.AddListener(UpdateUserInfo);
    }

    public void UpdateUserInfo(UserInfoData userInfo)
    {
        if (vipIcon && data is not null) vipIcon!.SetActive(data.gameUnLockType == GameUnLockType.VIP && !userInfo.isVip);
    }

    public override void Open()
    {
        gameObject.SetActive(true);
        if (data is null) return;
        if (icon) icon!.sprite = SingleGameManager.Instance.GetUIDataForId(data.gameId)?.displayIcon;
    }

    public override void RefreshView()
    {
        if (data is null) return;
        var games = SingleGameManager.Instance;
        if (nameText) nameText!.text = games.GetNameForId(data.gameId) ?? "";
        if (desText) desText!.text = games.GetDesForId(data.gameId) ?? "";
        if (typeText) typeText!.text = SingleGameManager.GetGameTypeDes(data.gameType);
        if (vipIcon) vipIcon!.SetActive(data.gameUnLockType == GameUnLockType.VIP && !UserInfoModel.IsVip);
    }

    public override void RefreshDisplay()
    {
        if (data is not { } record) return;
        SingleGameManager.Instance.GetDisplayIconForId(record.gameId, sprite =>
        {
            // The answer may come after the card was destroyed or given another record; such a
            // late icon is dropped.
            if (this && icon && data == record) icon!.sprite = sprite;
        });
    }

    protected override void OnDestroyed()
    {
        if (subscribed) GlobalActionManager.Instance.updateInfoEvent.RemoveListener(UpdateUserInfo);
        base.OnDestroyed();
    }
}

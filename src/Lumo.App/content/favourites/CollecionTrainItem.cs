/*
 * Draws one favourite game from SingleGameManager's texts and icon, and opens its ready screen on
 * a tap.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

public sealed class CollecionTrainItem : CollectionItem<SingleGameData>
{
    public Text? nameText, desText;
    public Image? icon;

    public override void Setup()
    {
        Init();
        RefreshView();
    }

    public override void RefreshView()
    {
        // Activated before the record check, so even a card without a record becomes visible.
        gameObject.SetActive(true);
        if (data is not { } record) return;
        var games = SingleGameManager.Instance;
        if (nameText) nameText!.text = games.GetNameForId(record.gameId) ?? "";
        if (desText) desText!.text = games.GetDesForId(record.gameId) ?? "";
        games.GetDisplayIconForId(record.gameId, sprite =>
        {
            // Drops an icon that arrives after the card was destroyed or given another record.
            if (this && icon && data == record) icon!.sprite = sprite;
        });
    }

    protected override void OnTap()
    {
        if (data is not null) SingleGameManager.Instance.OpenGameReadyNode(data.gameId, GameModel.Free, false);
    }
}

using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Games;

/// <summary>
/// The result page a finished run opens over the game page. For now it shows the run's score, and the
/// settled record once the hub raises the game-data event; the full result page builds on it.
/// </summary>
public sealed class GameSettleNode : Node
{
    public Text? scoreText;
    public Text? gameNameText;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        GlobalActionManager.Instance.AddSingleGameDataUpdate(Show);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (SingleGameManager.Instance.curGameData is { } d) Show(d);
    }

    private void Show(SingleGameData data)
    {
        if (!this) return;
        if (scoreText) scoreText!.text = data.curScore.ToString(CultureInfo.InvariantCulture);
        if (gameNameText) gameNameText!.text = SingleGameManager.Instance.GetNameForId(data.gameId) ?? "";
    }

    protected override void Teardown()
    {
        GlobalActionManager.Instance.RemoveSingleGameDataUpdate(Show);
        base.Teardown();
    }
}

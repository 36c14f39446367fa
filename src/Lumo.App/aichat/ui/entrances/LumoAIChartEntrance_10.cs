using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Content;
using Lumo.App.Core;
using Lumo.App.Games;
using Lumo.App.Net;
using Lumo.App.Platform;
using Lumo.App.Records;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>10: the training reminder.</summary>
public sealed class LumoAIChartEntrance_10 : LumoAIChartEntranceItem
{
    public override void OnBtnJump()
    {
        if (HotFix()) return;
        base.OnBtnJump();
        // Back from the page, saved or not, the script goes on: the card asked and the user answered.
        if (NodeManager.OpenNode<TrainingRemaindNode>(false, NodeManager.DefaultNodeDirectoryPath) is { } page && page) page.fromChat = true;
    }
}

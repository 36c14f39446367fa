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

/// <summary>
/// 8: an evaluation, which has nothing to show or open yet. It keeps the card's own set-up and
/// reports itself shown, so a script never stops on it.
/// </summary>
public sealed class LumoAIChartEntrance_8 : LumoAIChartEntranceItem
{
}

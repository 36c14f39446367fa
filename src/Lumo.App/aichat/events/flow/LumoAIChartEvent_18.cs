/*
 * Builds a greeting from the host clock and posts it as a text bubble that then carries the script
 * on. Greeting chooses a fixed weekend text or one of the ids for the current time stage; Execute
 * feeds it the engine's random source.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>18: the greeting for the weekend or the time of day.</summary>
public sealed class LumoAIChartEvent_18 : LumoAIChartEventBase
{
    public const string Weekend = "周末愉快";

    /// <summary>The greeting for now; text ids posted as they stand are resolved by the bubble.</summary>
    public static string Greeting(Random random)
    {
        var day = HostRuntime.Current.Clock.Now.DayOfWeek;
        if (day is DayOfWeek.Saturday or DayOfWeek.Sunday) return Weekend;
        // Fills the user's nickname into the text for an id; when no text is found, the id itself
        // is used.
        string Named(string id) => string.Format(CultureInfo.InvariantCulture, MultilingualManager.GetTextDescribeFromId(id) ?? id, UserInfoModel.NickName);
        switch (RuntimeTool.GetCurrentTimeStage())
        {
            case TimeStage.Morning:
                var pick = random.Next(4);
                // pick runs from 0 to 3: 0 gives the nickname greeting, and 3 gives index 2,
                // "10000138".
                return pick == 0 ? Named("10000135") : new[] { "10000136", "10000137", "10000138" }[pick - 1];
            case TimeStage.Noon:
                return Named(random.Next(2) == 0 ? "10000141" : "10000142");
            case TimeStage.Afternoon:
                return "10000144";
            default:
                return "10000145";
        }
    }

    public override void Execute(Action<LumoAIStepData>? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        continuation = action;
        CreateTextItem(Greeting(Engine.random), () => action?.Invoke(stepData));
    }
}

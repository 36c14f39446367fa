/*
 * Chooses which content template a chat step is shown with, from its result type, its speaker and,
 * for entrances, the number read from its description. GetChartResult makes the choice and uses
 * Entrance to turn a number into a template. It returns the shared template itself, not a copy.
 */
using Lumo.App.Core;

namespace Lumo.App.AIChat;

/// <summary>The content templates of the chat screen and the choice of one for a step.</summary>
public sealed class LumoAIChartResultController : HotFixBaseInheritMono
{
    public LumoAIChartResult_ImgAndText? lumoImgAndText;
    public LumoAIChartResult_ImgAndText? userImgAndText;
    // Entrances 1 to 21, in this order.
    public LumoAIChartResult_JumpLink? vip, music, meditation, gameFree, breathe, perfectArticle, article, evaluation,
        gameTrain, trainRemind, cdk, marketEvaluation, feedback, appBriefVideo, active, video, sleepRecode, delayRecode,
        socialRecode, actionCalendar, attendance;

    /// <summary>
    /// Has to match the highest number in Entrance and the templates declared above.
    /// </summary>
    public const int EntranceCount = 21;

    /// <summary>The template of entrance <paramref name="number"/> (1 to 21), or null.</summary>
    public LumoAIChartResult_JumpLink? Entrance(int number) => number switch
    {
        1 => vip, 2 => music, 3 => meditation, 4 => gameFree, 5 => breathe, 6 => perfectArticle, 7 => article,
        8 => evaluation, 9 => gameTrain, 10 => trainRemind, 11 => cdk, 12 => marketEvaluation, 13 => feedback,
        14 => appBriefVideo, 15 => active, 16 => video, 17 => sleepRecode, 18 => delayRecode, 19 => socialRecode,
        20 => actionCalendar, 21 => attendance,
        _ => null,
    };

    public LumoAIChartResultBase GetChartResult(LumoAIStepData stepData)
    {
        if (HotFix(out var r, [stepData])) return (LumoAIChartResultBase)r!;
        // The first case relies on the enum's order: a type placed before MultiSelect falls into
        // it. Entrance 3 gives meditation, while 22 or an unset template falls back to
        // lumoImgAndText, which does not draw entrances and so answers false.
        LumoAIChartResultBase? chosen = stepData.resultType switch
        {
            <= LumoAIResultType.MultiSelect => stepData.addressorType == LumoAIChartItemType.USER ? userImgAndText : lumoImgAndText,
            LumoAIResultType.Entrance => (LumoAIChartResultBase?)Entrance(LumoAIStepGrammar.EntranceNumber(stepData.resultDes)) ?? lumoImgAndText,
            _ => lumoImgAndText,
        };
        return chosen ?? throw new InvalidOperationException("The chat screen's layout lacks its content templates.");
    }
}

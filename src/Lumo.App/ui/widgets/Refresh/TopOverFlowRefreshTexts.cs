/*
 * Maps each pull state to the Chinese prompt shown for it; None and undefined values give an empty
 * string.
 */
namespace Lumo.App.UI;

public static class TopOverFlowRefreshTexts
{
    public static string Of(TopOverFlowRefreshState state) => state switch
    {
        TopOverFlowRefreshState.StartTrigger => "下拉刷新",
        TopOverFlowRefreshState.EnterTrigger => "松开后刷新",
        TopOverFlowRefreshState.NoEnterTrigger => "继续下拉刷新",
        TopOverFlowRefreshState.EndTrigger => "刷新中...请稍等",
        _ => "",
    };
}

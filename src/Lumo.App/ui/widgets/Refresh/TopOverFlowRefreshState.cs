namespace Lumo.App.UI;

/// <summary>The owner's refresh request: it calls the end action when its refresh is done.</summary>
public delegate void TopOverFlowRefresh(Action endAction);

/// <summary>What releasing the pull would do, as the header tells it.</summary>
public enum TopOverFlowRefreshState { None = 0, StartTrigger = 1, EnterTrigger = 2, NoEnterTrigger = 3, EndTrigger = 4 }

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

namespace Lumo.App.UI;

/// <summary>The owner's refresh request: it calls the end action when its refresh is done.</summary>
public delegate void TopOverFlowRefresh(Action endAction);

/// <summary>What releasing the pull would do, as the header tells it.</summary>
public enum TopOverFlowRefreshState { None = 0, StartTrigger = 1, EnterTrigger = 2, NoEnterTrigger = 3, EndTrigger = 4 }

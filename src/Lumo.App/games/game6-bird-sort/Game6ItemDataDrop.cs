namespace Lumo.App.Games;

public sealed class Game6ItemDataDrop() : Game6ItemDataBase(-1)
{
    /// <summary>The egg leaves its branch (the birds above move down) and the board.</summary>
    public override void OnClick()
    {
        var manager = Game6Manager.Instance;
        manager.itemSpecialEvent.Invoke(this);
        itemListData?.RemoveItem(this);
        Destroy();
        manager.CheckCompleteGame();
    }
}

using System.Globalization;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>The coin centre: the balance, a recharge button and the ledger month by month.</summary>
public sealed class LumoCoinCenterNode : Node
{
    public Text? coinText;
    public SceneObject? btnAdd;
    public LumoCoinCenterOrderPanel? orderPanel;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnAdd) PyxoEventListener.Get(btnAdd)!.onClick = _ => OnBtnAddCoin();
        if (orderPanel)
        {
            orderPanel!.node = this;
            orderPanel.Init();
        }
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (orderPanel) orderPanel!.Open();
    }

    public void OnBtnAddCoin()
    {
        if (HotFix()) return;
        NodeManager.OpenNode<LumoCoinPayNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public void RefreshLumoCoin(int coin)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [coin]); return; }
        if (coinText) coinText!.text = string.Format(CultureInfo.InvariantCulture, "{0:0.00}", coin);
    }
}

using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>
/// The coin centre: the balance, a recharge button and the ledger month by month. Coins added while it is
/// open (a recharge over it) make it read the month shown again, balance included.
/// </summary>
public sealed class LumoCoinCenterNode : Node
{
    public Text? coinText;
    public SceneObject? btnAdd;
    public LumoCoinCenterOrderPanel? orderPanel;

    [NonSerialized] private Action<int>? onCoinsAdded;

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
        onCoinsAdded = _ => { if (this && orderPanel) orderPanel!.Reload(); };
        GlobalActionManager.Instance.AddLumoCoin.Add(onCoinsAdded);
    }

    protected override void Teardown()
    {
        if (onCoinsAdded is not null) GlobalActionManager.Instance.AddLumoCoin.Remove(onCoinsAdded);
        onCoinsAdded = null;
        base.Teardown();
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

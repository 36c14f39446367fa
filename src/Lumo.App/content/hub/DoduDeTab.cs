using Lumo.App.Core;
using Lumo.App.UI;

namespace Lumo.App.Content;

/// <summary>One tab of the hub: selecting it opens its group (initialising it the first time), losing it closes the group.</summary>
public sealed class DoduDeTab : HotFixBaseInheritMono
{
    [NonSerialized] public int index;
    [NonSerialized] public DoduDePanel? doduDePanel;
    public DoduDeGroupItemBase? groupItem;
    public ToggleChange? toggleChange;

    public void Init()
    {
        if (toggleChange) toggleChange!.onValueChanged.AddListener(OnChange);
    }

    public void OnChange(bool isChange)
    {
        if (!groupItem)
        {
            if (doduDePanel) doduDePanel!.SetPanelContentHeight(0);
            return;
        }
        var group = groupItem!;
        if (!isChange)
        {
            group.Close();
            return;
        }
        if (doduDePanel) doduDePanel!.OnChangeTab(this);
        if (!group.isInit)
        {
            group.doduDePanel = doduDePanel;
            group.Init();
        }
        group.Open();
        group.RefreshView();
    }
}

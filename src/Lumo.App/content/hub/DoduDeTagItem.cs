using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Content;

/// <summary>One type filter of a hub group; its caption is the type's text, or the type itself without one.</summary>
public sealed class DoduDeTagItem : HotFixBaseInheritMono
{
    [NonSerialized] public DoduDeGroupItemBase? panel;
    [NonSerialized] public string tagType = "";
    public Text? normalText, selectText;
    public ToggleChange? toggle;

    public void Init()
    {
        if (toggle)
        {
            if (panel) toggle!.group = panel!.toggleGroup;
            toggle!.AddGroup();
            toggle.onValueChanged.AddListener(OnToggle);
        }
        var caption = MultilingualManager.GetTextDescribeFromId(tagType) ?? tagType;
        if (normalText) normalText!.text = caption;
        if (selectText) selectText!.text = caption;
    }

    private void OnToggle(bool isOn)
    {
        if (isOn && panel && panel!.gameObject.activeInHierarchy) panel.ChangeTag(tagType);
    }
}

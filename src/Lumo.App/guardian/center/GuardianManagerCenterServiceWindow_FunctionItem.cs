/*
 * Connects one toggle to the service window, which sets window and calls Init. A tap is passed on
 * with functionType, and the window decides and answers through Draw, so the item itself holds no
 * choice.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>One service kind of the settings window.</summary>
public sealed class GuardianManagerCenterServiceWindow_FunctionItem : HotFixBaseInheritMono
{
    [NonSerialized] public GuardianManagerCenterServiceWindow? window;
    public GuardianServiceParentTypeEnum functionType;
    public ToggleChange? toggleChange;
    public SceneObject? linkItem;

    public void Init()
    {
        if (HotFix()) return;
        if (toggleChange) toggleChange!.onValueChanged.AddListener(OnToggle);
    }

    protected override void OnDestroyed()
    {
        if (toggleChange) toggleChange!.onValueChanged.RemoveListener(OnToggle);
    }

    /// <summary>
    /// Kept as a named method so that OnDestroyed can remove the very listener Init added.
    /// </summary>
    private void OnToggle(bool isOn) => window?.OnFunctionToggle(functionType, isOn);

    public void Draw(bool isOn)
    {
        if (HotFix([isOn])) return;
        if (toggleChange) toggleChange!.ChangeUI(isOn);
        if (linkItem) linkItem!.SetActive(isOn);
    }
}

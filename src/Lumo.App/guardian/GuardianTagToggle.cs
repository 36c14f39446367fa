using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>One tag of a guardian tag list; its caption shows on both looks and each pick goes to its list.</summary>
public abstract class GuardianTagToggle : ToggleChange
{
    [NonSerialized] public string text = "";
    public Text? normalText;
    public Text? selectText;

    /// <summary>The list the tag answers to, while it is alive.</summary>
    protected abstract IGuardianTagPicker? Picker { get; }

    public void Init()
    {
        if (HotFix()) return;
        onValueChanged.AddListener(OnSelect);
    }

    public void OnSelect(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (Picker is not { } picker) return;
        if (isOn) picker.OnAdd(this, text);
        else picker.OnRemove(this, text);
    }

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        if (normalText) normalText!.text = text;
        if (selectText) selectText!.text = text;
    }

    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }
}

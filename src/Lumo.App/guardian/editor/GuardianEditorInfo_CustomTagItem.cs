using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>One tag of the editor's tag window.</summary>
public sealed class GuardianEditorInfo_CustomTagItem : GuardianTagToggle
{
    public GuardianEditorInfo_CustomTagWindow? panel;

    protected override IGuardianTagPicker? Picker => panel ? panel : null;
}

using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>One tag of the topic step; its caption shows on both looks.</summary>
public sealed class GuardianExaminePanel2Toggle : GuardianTagToggle
{
    public GuardianExaminePanel_CustomTag? panel;

    protected override IGuardianTagPicker? Picker => panel ? panel : null;
}

using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>What a tag list does when one of its tags is picked or dropped.</summary>
public interface IGuardianTagPicker
{
    void OnAdd(ToggleChange toggle, string caption);
    void OnRemove(ToggleChange toggle, string caption);
}

using Protocol;

namespace Lumo.App.Community;

/// <summary>A tab edit: the shown types in tab order and the hidden ones (the caller's own lists, not copies).</summary>
public sealed class RavOdiTabSetData
{
    public List<WorriesType> showTabs = new();
    public List<WorriesType> hideTabs = new();
}

using Lumo.App.Core;

namespace Lumo.App.Guardian;

/// <summary>A minimised call: a tap brings the call screen back.</summary>
public sealed class CallSmallVideo : HotFixBaseInheritMono
{
    /// <summary>The call screen it stands for; the call screen sets it.</summary>
    [NonSerialized] public Action? restore;

    public void OnClick()
    {
        if (HotFix()) return;
        restore?.Invoke();
    }
}

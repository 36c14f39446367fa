using Lumo.Host;

namespace Lumo.App.UI;

/// <summary>
/// A toolkit toggle that shows its page while on; in a <see cref="TabGroup"/> selecting it hides the
/// page of the tab selected before. With <see cref="isChangeActive"/> the look swaps objects instead of tinting.
/// </summary>
public class Tab : Toggle
{
    public SceneObject? targetPage;
    public bool isChangeActive;
    public CommonAnimationNew? anim;

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        ShowState(isOn);
        onValueChanged.AddListener(ShowState);
    }

    private void ShowState(bool on)
    {
        if (targetPage) targetPage!.SetActive(on);
        if (isChangeActive) ShowLook(on);
    }

    private void ShowLook(bool on)
    {
        if (graphic) graphic!.gameObject.SetActive(on);
        if (targetGraphic) targetGraphic!.gameObject.SetActive(!on);
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        RefreshActive();
    }

    public void RefreshActive()
    {
        if (targetPage) targetPage!.SetActive(isOn);
        if (group is TabGroup tabs)
        {
            tabs.currentSelectTab = this;
            if (tabs.currentActivityPage && !ReferenceEquals(tabs.currentActivityPage, targetPage) && isOn)
                tabs.currentActivityPage!.SetActive(false);
            tabs.currentActivityPage = targetPage;
        }
        if (isChangeActive) ShowLook(isOn);
        if (isOn && anim) anim!.PlayAll();
    }
}

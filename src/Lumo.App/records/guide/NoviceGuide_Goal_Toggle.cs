/*
 * Connects one option of a multi-choice page to its panel. Init looks up the caption, keeps the
 * index and subscribes OnSelect, which then reports each change to the panel through OnAdd or
 * OnRemove. With no panel set, changes go nowhere.
 */
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>An option of a multi-choice page; its changes go to the page as picks and drops.</summary>
public class NoviceGuide_Goal_Toggle : ToggleChange
{
    public NoviceGuideToggleBase? panel;
    [NonSerialized] public Text? m_SelectText;
    [NonSerialized] public int index;
    public Image? num;
    public SceneObject? numBg;

    public void Init(int ind)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [ind]); return; }
        m_SelectText = select ? select!.transform.Find("Text")?.gameObject.GetComponent<Text>() : null;
        index = ind;
        // Removing first keeps a repeated Init from subscribing twice, which would report one tap
        // two times.
        onValueChanged.RemoveListener(OnSelect);
        onValueChanged.AddListener(OnSelect);
    }

    public void OnSelect(bool isOn)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [isOn]); return; }
        if (!panel) return;
        if (isOn) panel!.OnAdd(this, index);
        else panel!.OnRemove(this, index);
    }

    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }

    /// <summary>The option's caption.</summary>
    public string Caption => m_SelectText ? m_SelectText!.text ?? "" : "";
}

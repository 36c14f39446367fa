/*
 * Lets the viewer type one text and passes it to the opener through a callback. Load builds the
 * window hidden and runs Init, which wires the input field and the OK button. Both data and action
 * have to be set before Open, because Open copies data into the widgets once. Typing writes back
 * into data, and OK hands that value to action and closes.
 */
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Guardian;

/// <summary>Asks for one text of the guardian's profile and hands it back.</summary>
public sealed class InfoInputWindow : SecondaryWindow
{
    [NonSerialized] public Action<string>? action;
    [NonSerialized] public InfoInputData data = new();
    public Text? titleText;
    public Text? desText;
    public InputField? input;
    public SceneObject? btnOk;

    /// <summary>A window made from its layout under the opener's page, set up and closed.</summary>
    public static InfoInputWindow? Load(RectTransform parent)
    {
        var window = Resources.BundleManager.Instance.GetPrefab<InfoInputWindow>(nameof(InfoInputWindow), GuradianEditorInfo_VoiceSelfWindow.LayoutFolder);
        if (window is null) return null;
        MiscUtils.AttachAndReset(window.gameObject, parent);
        window.gameObject.SetActive(false);
        window.Init();
        return window;
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (input) input!.onValueChanged.AddListener(OnInput);
        // Assignment replaces a click handler already set, whereas the input listener above is
        // added and so is removed in OnDestroyed.
        if (btnOk) PyxoEventListener.Get(btnOk)!.onClick = _ => OnBtnOk();
    }

    protected override void OnDestroyed()
    {
        if (input) input!.onValueChanged.RemoveListener(OnInput);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (titleText) titleText!.text = data.title;
        if (desText) desText!.text = data.des;
        if (input) input!.text = data.inputValue;
    }

    public void OnInput(string text)
    {
        if (HotFix([text])) return;
        data.inputValue = text;
    }

    public void OnBtnOk()
    {
        if (HotFix()) return;
        // Runs before Close, so the callback is called while the window is still open; without an
        // action, OK only closes.
        action?.Invoke(data.inputValue);
        Close();
    }
}

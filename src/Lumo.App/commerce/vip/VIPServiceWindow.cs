using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Commerce;

/// <summary>The VIP service terms: a tick box that stores the consent, and an agree button that ticks it and closes.</summary>
public sealed class VIPServiceWindow : SecondaryWindow
{
    public const string TermsTextId = "200000080";

    [NonSerialized] public Action<bool>? action;
    public Text? text;
    public ToggleChange? toggleChange;
    public SceneObject? btnAgree;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (toggleChange) toggleChange!.onValueChanged.AddListener(on => MemberCenterManger.Instance.SetAgree(on));
        if (btnAgree) PyxoEventListener.Get(btnAgree)!.onClick = _ =>
        {
            if (toggleChange) toggleChange!.SetIsOn(true);
            else MemberCenterManger.Instance.SetAgree(true);
            Close();
        };
        gameObject.SetActive(false);
    }

    /// <summary>Asks for the terms unless they are accepted (or always, when forced); the answer goes to the action.</summary>
    public void Show(Action<bool>? action, bool isForce)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [action, isForce]); return; }
        if (MemberCenterManger.Instance.IsAgree() && !isForce)
        {
            action?.Invoke(true);
            return;
        }
        this.action = action;
        gameObject.SetActive(true);
        Open();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (text) text!.text = MultilingualManager.GetTextDescribeFromId(TermsTextId);
        if (toggleChange) toggleChange!.ChangeUI(MemberCenterManger.Instance.IsAgree());
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
        // However it closes, the asker hears the stored answer once.
        var kept = action;
        action = null;
        kept?.Invoke(MemberCenterManger.Instance.IsAgree());
    }
}

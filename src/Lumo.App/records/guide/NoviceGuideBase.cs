using System.Numerics;
using System.Text;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.Records;

/// <summary>A page of the first-run questionnaire: its next button, its single-choice options and the persona's remarks on them.</summary>
public class NoviceGuideBase : HotFixBaseInheritMono
{
    public const string NextButtonPath = "Bottom/BtnNext";

    public UISwitchAnimation? anim;
    [NonSerialized] public NoviceGuideNode? node;
    [NonSerialized] public Action? nextAction;
    [NonSerialized] public int m_Index;
    [NonSerialized] public SceneObject? btnNext;
    public List<ToggleChange> togs = new();
    public int m_ShowIndex = -1;
    public List<Sprite> numarr = new();
    [NonSerialized] public StringBuilder currentStatus = new();
    [NonSerialized] public StringBuilder userTarget = new();
    public List<string> lumoMsg = new();
    [NonSerialized] public int msgIndex = -1;

    private CanvasGroup? Group => GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    public void SetInfo(NoviceGuideNode? owner)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [owner]); return; }
        if (owner) node = owner;
        Init();
    }

    public virtual void Init()
    {
        if (HotFix()) return;
        if (transform.Find(NextButtonPath) is { } next)
        {
            btnNext = next.gameObject;
            PyxoEventListener.Get(btnNext)!.onClick = _ => Next();
        }
        for (var i = 0; i < togs.Count; i++)
        {
            if (!togs[i]) continue;
            var index = i;
            togs[i].onValueChanged.AddListener(isOn => ToggleClick(isOn, index));
        }
    }

    public virtual void ToggleClick(bool isOn, int index)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [isOn, index]); return; }
        if (isOn) ShowLumoItemInfo(index);
    }

    public virtual void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        Group!.alpha = 1;
        PlayEnterAnim(null);
    }

    /// <summary>One remark answers every option; with several, remark i belongs to option i.</summary>
    public virtual void ShowLumoItemInfo(int index)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [index]); return; }
        if (lumoMsg.Count == 0) return;
        var at = lumoMsg.Count == 1 ? 0 : index;
        if (at < 0 || at >= lumoMsg.Count) return;
        msgIndex = at;
        if (node) node!.ShowLumoInfo(lumoMsg[at], true);
    }

    public virtual void Next()
    {
        if (HotFix()) return;
        nextAction?.Invoke();
    }

    /// <summary>Runs when the page's object is destroyed; pages end their own routines here.</summary>
    public virtual void Teardown()
    {
        if (HotFix()) return;
    }

    public virtual void Close()
    {
        if (HotFix()) return;
        // The page stays active and transparent: the next page's enter plays over it.
        PlayExitAnim(() =>
        {
            if (this) Group!.alpha = 0;
        });
    }

    public void SetAdpet()
    {
        if (HotFix()) return;
        if (!node) return;
        transform.sizeDelta = new Vector2(node!.transform.rect.width, transform.rect.height);
    }

    public void PlayEnterAnim(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        if (anim) anim!.PlayEnterAnimation(action, UISwitchAnimationType.None);
        else action?.Invoke();
    }

    public void PlayExitAnim(Action? action)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [action]); return; }
        if (anim) anim!.PlayExitAnimation(action, UISwitchAnimationType.None);
        else action?.Invoke();
    }

    /// <summary>
    /// The single-choice pick: the clicked option becomes the chosen one whatever the event says, so a click
    /// on the chosen option keeps it.
    /// </summary>
    protected void Choose(ref ToggleChange? curToggle, int index)
    {
        if (index < 0 || index >= togs.Count || !togs[index]) return;
        var option = togs[index];
        if (curToggle && !ReferenceEquals(curToggle, option)) curToggle!.ChangeUI(false);
        curToggle = option;
        option.ChangeUI(true);
    }

    /// <summary>The caption of an option: the "Text" under its selected look.</summary>
    public static string Caption(ToggleChange? toggle)
    {
        if (!toggle || !toggle!.select) return "";
        return toggle.select!.transform.Find("Text")?.gameObject.GetComponent<Text>()?.text ?? "";
    }

    protected override void OnDestroyed() => Teardown();
}

/*
 * Lets the applicant switch the text and voice services on or off while refusing to drop the last
 * one. The toggle handlers route to AddService and RemoveService, which update two lists:
 * services, whose count decides what may be removed and whether Next passes, and the draft's
 * serviceFunction. Open must run with node set, as it reads the draft to position the toggles.
 */
using Lumo.App.UI;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The service forms offered, text and voice; at least one stays on.</summary>
public sealed class GuardianExaminePanel_ServiceFunction : GuardianExaminePanelBase
{
    public const string AtLeastOne = "至少选择一种服务方式";

    public ToggleChange? wordToggle;
    public ToggleChange? voiceToggle;
    [NonSerialized] public List<GuardianServiceParentTypeEnum> services = new();

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (wordToggle) wordToggle!.onValueChanged.AddListener(OnWordToggle);
        if (voiceToggle) voiceToggle!.onValueChanged.AddListener(OnVoiceToggle);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // Starts with both types whatever the draft holds; from here entries leave through
        // RemoveService.
        services = [GuardianServiceParentTypeEnum.GsptText, GuardianServiceParentTypeEnum.GsptVoice];
        var chosen = node!.data.serviceFunction;
        // An empty draft means nothing was chosen yet, and both toggles are then shown on.
        var both = chosen.Count == 0;
        if (wordToggle) wordToggle!.SetIsOn(both || chosen.Contains(GuardianServiceParentTypeEnum.GsptText));
        if (voiceToggle) voiceToggle!.SetIsOn(both || chosen.Contains(GuardianServiceParentTypeEnum.GsptVoice));
    }

    public override void Next()
    {
        if (HotFix()) return;
        if (services.Count == 0)
        {
            GuardianExaminePanel_BasicInfo.Tip(AtLeastOne);
            return;
        }
        base.Next();
    }

    public void OnWordToggle(bool isOn)
    {
        if (isOn) AddService(wordToggle, GuardianServiceParentTypeEnum.GsptText);
        else RemoveService(wordToggle, GuardianServiceParentTypeEnum.GsptText);
    }

    public void OnVoiceToggle(bool isOn)
    {
        if (isOn) AddService(voiceToggle, GuardianServiceParentTypeEnum.GsptVoice);
        else RemoveService(voiceToggle, GuardianServiceParentTypeEnum.GsptVoice);
    }

    public void AddService(ToggleChange? toggle, GuardianServiceParentTypeEnum type)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [toggle, type]); return; }
        // Each list is checked on its own because they can differ: after Open with an empty draft,
        // services already holds both types while the draft holds none.
        if (!services.Contains(type)) services.Add(type);
        if (!node!.data.serviceFunction.Contains(type)) node.data.serviceFunction.Add(type);
    }

    public void RemoveService(ToggleChange? toggle, GuardianServiceParentTypeEnum type)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [toggle, type]); return; }
        // With both on, switching voice off leaves a count of 1; switching text off next is
        // refused, the toggle is set back on and both lists stay as they were.
        if (services.Count < 2)
        {
            if (toggle) toggle!.ChangeUI(true);
            GuardianExaminePanel_BasicInfo.Tip(AtLeastOne);
            return;
        }
        node!.data.serviceFunction.Remove(type);
        services.Remove(type);
    }
}

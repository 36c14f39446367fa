/*
 * Edits whether orders are taken and which service kinds are offered, then sends both to the
 * server. The caller fills data before Open, which draws the kinds and copies the state into
 * curState. Toggles then change curState through ChangeState and data.functions through
 * OnFunctionToggle, while the stored profile stays untouched. OnSave sends an edited clone and,
 * once accepted, updates the profile, tells action and closes the window.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Commerce;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>Order taking on or off and the service kinds offered; at least one kind stays chosen.</summary>
public sealed class GuardianManagerCenterServiceWindow : SecondaryWindow
{
    public const string NeedOneTip = "至少选择一项服务方式";

    [NonSerialized] public GuardianMangaerCenterServiceWindowData data = new();
    public RawImage? headIcon;
    public Text? nickNameText;
    public SceneObject? boyTag, girlTag;
    public ToggleChange? serviceStateToggle, canServiceToggle, notServiceToggle, canNotServiceToggle;
    public RectTransform? functionItems;
    public SceneObject? btnSave;
    [NonSerialized] public readonly Dictionary<GuardianServiceParentTypeEnum, GuardianManagerCenterServiceWindow_FunctionItem> functionDic = new();
    [NonSerialized] public Action<GuardianServiceStatusConfigEnum>? action;
    /// <summary>
    /// The state being edited; data.state keeps the value the window was opened with.
    /// </summary>
    [NonSerialized] public GuardianServiceStatusConfigEnum curState;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        // This toggle and the next act only when switched on, each standing for one state. The
        // third is a single switch, so both its directions count.
        if (canServiceToggle) canServiceToggle!.onValueChanged.AddListener(on => { if (on) ChangeState(GuardianServiceStatusConfigEnum.GssOpen); });
        if (notServiceToggle) notServiceToggle!.onValueChanged.AddListener(on => { if (on) ChangeState(GuardianServiceStatusConfigEnum.GssClose); });
        if (canNotServiceToggle) canNotServiceToggle!.onValueChanged.AddListener(on => ChangeState(on ? GuardianServiceStatusConfigEnum.GssOpen : GuardianServiceStatusConfigEnum.GssClose));
        functionDic.Clear();
        if (functionItems)
            foreach (var f in functionItems!.GetComponentsInChildren<GuardianManagerCenterServiceWindow_FunctionItem>(true))
            {
                f.window = this;
                f.Init();
                functionDic[f.functionType] = f;
            }
        if (btnSave) PyxoEventListener.Get(btnSave)!.onClick = _ => OnSave();
    }

    protected override void OnDestroyed()
    {
        // The listeners are lambdas with no reference kept, so they cannot be removed one by one.
        foreach (var t in new[] { canServiceToggle, notServiceToggle, canNotServiceToggle }) if (t) t!.onValueChanged.RemoveAllListeners();
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        // All items are drawn off first, so choices from an earlier opening do not linger.
        foreach (var f in functionDic.Values) f.Draw(false);
        foreach (var kind in data.functions) if (functionDic.TryGetValue(kind, out var f)) f.Draw(true);
        curState = data.state;
        RefreshView();
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (headIcon && data.headIcon is { } tex) { headIcon!.texture = tex; headIcon.color = Color.white; }
        if (nickNameText) nickNameText!.text = data.nicekName;
        if (boyTag) boyTag!.SetActive(data.sex == Sex.Male);
        if (girlTag) girlTag!.SetActive(data.sex == Sex.Female);
        var open = curState == GuardianServiceStatusConfigEnum.GssOpen;
        if (serviceStateToggle) serviceStateToggle!.ChangeUI(open);
        if (canServiceToggle) canServiceToggle!.ChangeUI(open);
        if (notServiceToggle) notServiceToggle!.ChangeUI(curState == GuardianServiceStatusConfigEnum.GssClose);
        if (canNotServiceToggle) canNotServiceToggle!.ChangeUI(open);
    }

    public void ChangeState(GuardianServiceStatusConfigEnum type)
    {
        if (HotFix([type])) return;
        curState = type;
        RefreshView();
    }

    public void OnFunctionToggle(GuardianServiceParentTypeEnum type, bool isOn)
    {
        if (HotFix([type, isOn])) return;
        if (!functionDic.TryGetValue(type, out var item)) return;
        // The last remaining kind cannot be switched off: with only one kind in the list, its item
        // is drawn on again and the list stays as it is. With two, either may go.
        if (!isOn && data.functions.Count == 1 && data.functions[0] == type)
        {
            item.Draw(true);
            return;
        }
        item.Draw(isOn);
        // The Contains test keeps a kind from entering the list twice, which would defeat the
        // count of one above.
        if (isOn && !data.functions.Contains(type)) data.functions.Add(type);
        if (!isOn) data.functions.Remove(type);
    }

    public void OnSave()
    {
        if (HotFix()) return;
        // The list can still be empty if the window was opened with no kinds, as OnFunctionToggle
        // guards only the removal of the last one.
        if (data.functions.Count == 0)
        {
            TipManager.Instance.OpenTip(TipType.SimpleTip, NeedOneTip, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
            return;
        }
        var profile = UserInfoModel.GuardianInfo;
        var edited = profile.Clone();
        edited.PTypes.Clear();
        edited.PTypes.AddRange(data.functions);
        edited.ServiceStatus = curState;
        // Held for the callback, since the user may change curState before the reply comes; the
        // profile must get the state that was sent.
        var state = curState;
        MessageProcessor.Instance.ReportEditGuardianInfo(GuardianManager.CoverData(edited), ok =>
        {
            // On refusal the window stays open with the choices as they are and the profile is
            // unchanged.
            if (!ok) return;
            profile.PTypes.Clear();
            profile.PTypes.AddRange(edited.PTypes);
            profile.ServiceStatus = state;
            action?.Invoke(state);
            // The profile and action are served even if the window is gone by now; only closing
            // needs it alive.
            if (this) Close();
        });
    }
}

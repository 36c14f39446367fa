using System.Text;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Records;

/// <summary>
/// The first-run questionnaire: a row of question pages shown one after another, the persona's remarks in a
/// bubble, the four answers sent as a profile reset from the progress page, and the membership offer at the end.
/// </summary>
public class NoviceGuideNode : Node
{
    /// <summary>The synced key that marks the questionnaire as done.</summary>
    public const string save_key = "NoviceGuide";

    public List<NoviceGuideBase> panels = new();
    [NonSerialized] public int curIndex;
    public ToggleChangeGroup? togs;
    public List<ToggleChange> toggleChanges = new();
    [NonSerialized] public Sex m_Sex = Sex.Default;
    [NonSerialized] public string? userAgeSection;
    [NonSerialized] public StringBuilder currentStatus = new();
    [NonSerialized] public StringBuilder userTarget = new();
    public SceneObject? lumoItem;
    public Text? m_LumoText;
    public SceneObject? maskBlock;
    public SceneObject? bg;
    [NonSerialized] public NoviceGuideBase? curPanel;

    public NoviceGuideNode()
    {
        isSetAdapt = true;
        barDisplay = true;
        hideLastNode = true;
    }

    /// <summary>Start-up: opens the questionnaire over the home node unless the user's synced key has any value.</summary>
    public static void OpenNode()
    {
        if (HotFixHook.TryStaticOverride(typeof(NoviceGuideNode), nameof(OpenNode), null, out _)) return;
        SyncDataManager.Instance.GetCache(save_key, data =>
        {
            LogUtils.Log("NoviceGuide：" + (data is null ? "null" : "\"" + data.value + "\""), true);
            if (data is null) NodeManager.OpenNode<NoviceGuideNode>(false, NodeManager.DefaultNodeDirectoryPath);
        });
    }

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        for (var i = 0; i < panels.Count; i++)
        {
            var panel = panels[i];
            if (!panel) continue;
            panel.m_Index = i;
            panel.nextAction = OnNextAction;
            panel.SetInfo(this);
        }
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        ShowMask(false);
        curIndex = 0;
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        if (curIndex < 0 || curIndex >= panels.Count || !panels[curIndex]) return;
        var s = panels[curIndex].m_ShowIndex;
        if (togs) togs!.gameObject.SetActive(s >= 0);
        if (s >= 0 && s < toggleChanges.Count && togs && toggleChanges[s]) togs!.OnChange(toggleChanges[s]);
    }

    public override void EnterAnimationEndAction()
    {
        if (HotFix()) return;
        base.EnterAnimationEndAction();
        if (curIndex < 0 || curIndex >= panels.Count) return;
        curPanel = panels[curIndex];
        if (curPanel) curPanel!.Open();
    }

    /// <summary>The pages' next: the following page, or after the last one the membership offer.</summary>
    public void OnNextAction()
    {
        if (HotFix()) return;
        if (bg) bg!.SetActive(false);
        if (curIndex + 1 < panels.Count)
        {
            if (curPanel) curPanel!.Close();
            curIndex++;
            RefreshView();
            curPanel = panels[curIndex];
            if (curPanel) curPanel!.Open();
            ShowLumoInfo("", false);
            return;
        }
        Close();
        NodeManager.OpenNode<NoviceGuideVIPNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    public void ShowLumoInfo(string msg, bool active)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [msg, active]); return; }
        if (m_LumoText) m_LumoText!.text = msg;
        if (lumoItem) lumoItem!.SetActive(active);
    }

    public void ShowMask(bool active)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [active]); return; }
        if (maskBlock) maskBlock!.SetActive(active);
    }

    /// <summary>One page's answer; empty texts and the default sex leave what was collected.</summary>
    public void SetUserInfo(string? age, string? status, string? target, Sex sex)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [age, status, target, sex]); return; }
        if (sex != Sex.Default) m_Sex = sex;
        if (!string.IsNullOrEmpty(age)) userAgeSection = age;
        if (!string.IsNullOrEmpty(status)) currentStatus.Append(status);
        if (!string.IsNullOrEmpty(target)) userTarget.Append(target);
    }

    /// <summary>
    /// Sends the answers as a profile reset. Only answered fields replace the user's own, so a skipped question
    /// keeps what the profile held; the done flag is stored only once the server took the answers.
    /// </summary>
    public void SendUserInfo()
    {
        if (HotFix()) return;
        var copy = UserInfoModel.Instance.NewUserInfoData(null, null);
        if (m_Sex != Sex.Default) copy.sex = m_Sex;
        if (!string.IsNullOrEmpty(userAgeSection)) copy.userAgeSection = userAgeSection;
        if (currentStatus.Length > 0) copy.curStatus = currentStatus.ToString();
        if (userTarget.Length > 0) copy.curTarget = userTarget.ToString();
        // The answers tell the user's state of mind: the log names which are there, not what they say.
        LogUtils.Log("NoviceGuide sex：" + (m_Sex != Sex.Default ? "answered" : "none"), true);
        LogUtils.Log("NoviceGuide age：" + (string.IsNullOrEmpty(userAgeSection) ? "none" : "answered"), true);
        LogUtils.Log("NoviceGuide status：" + (currentStatus.Length > 0 ? "answered" : "none"), true);
        LogUtils.Log("NoviceGuide target：" + (userTarget.Length > 0 ? "answered" : "none"), true);
        MessageProcessor.Instance.ReportReserUserInfo(copy, ok =>
        {
            LogUtils.Log("NoviceGuide report：" + ok, true);
            if (!ok) return;
            SyncDataManager.Instance.SetCache(new SyncData(save_key, "1"), saved => LogUtils.Log("NoviceGuide save：" + saved, true));
        });
    }

    public override void Close()
    {
        if (HotFix()) return;
        base.Close();
    }
}

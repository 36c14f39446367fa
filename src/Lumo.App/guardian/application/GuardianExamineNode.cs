using System.Text;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.Resources;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// The guardian application: the form (a sequence of steps) and the review-state page, one page per
/// view. The open record is also the user's draft, saved after every passed step.
/// </summary>
public sealed class GuardianExamineNode : Node
{
    public const string ExamineFolder = "GuardianExamine";

    [NonSerialized] public readonly List<string> citys = new();
    [NonSerialized] public GuardianExamineData data = new();
    public ToggleChangeGroup? toggleChangeGroup;
    public SuperScroll? mainScroll;
    /// <summary>Entry 0 the form, entry 1 the review page.</summary>
    public List<GuardianExaminePanelBase> panels = new();
    [NonSerialized] public int curIndex;
    /// <summary>The form is shown: leaving asks first.</summary>
    [NonSerialized] public bool isEditorInfo;
    public ScrollSelect? scrollSelect;
    /// <summary>The one-field text window: title, description, the field and its OK button.</summary>
    public SceneObject? infoInputWindow, infoInputOk;
    public Text? infoInputTitle, infoInputDescribe;
    public InputField? infoInputField;
    [NonSerialized] private Action<string>? infoInputAction;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (mainScroll) mainScroll!.onItemChanged += OnItemChange;
        if (toggleChangeGroup) toggleChangeGroup!.Init();
        panels.RemoveAll(p => !p);
        for (var i = 0; i < panels.Count; i++)
        {
            panels[i].index = i;
            panels[i].nextAction = OnNextAction;
            panels[i].Init();
        }
        InitConfig();
        if (scrollSelect) scrollSelect!.Init();
        if (infoInputOk) PyxoEventListener.Get(infoInputOk!)!.onClick = _ => OnInfoInputOk();
        if (infoInputWindow) infoInputWindow!.SetActive(false);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        curIndex = UserInfoModel.GuardianExaminState is GuardianStatusEnum.GsNormal or GuardianStatusEnum.GsWait ? 0 : 1;
        data = GetCacheData();
        ChangePanel(null);
    }

    public override void Close()
    {
        if (HotFix()) return;
        if (!isEditorInfo)
        {
            base.Close();
            return;
        }
        TipManager.Instance.OpenTip(TipType.ChooseTip, "确定退出填写吗", 0, () =>
        {
            SaveCacheData();
            isEditorInfo = false;
            base.Close();
        }, null, "保存并退出", "取消");
    }

    public void ChangePanel(GuardianExaminePanelBase? panel)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [panel]); return; }
        isEditorInfo = false;
        if (panel) curIndex = panel!.index;
        if (curIndex < 0 || curIndex >= panels.Count) return;
        if (mainScroll) mainScroll!.Init(panels[curIndex].transform, true, null);
        else OnItemChange(panels[curIndex].gameObject);
    }

    public void OnNextAction()
    {
        if (HotFix()) return;
        curIndex++;
        if (curIndex < panels.Count) ChangePanel(null);
    }

    public void OnItemChange(SceneObject page)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [page]); return; }
        if (page.GetComponent<GuardianExaminePanelBase>() is not { } panel || !panel) return;
        panel.Open();
        if (panel.toggle && toggleChangeGroup) toggleChangeGroup!.OnChange(panel.toggle!);
    }

    /// <summary>The user's draft, or a new record without one (or with one that does not open).</summary>
    public GuardianExamineData GetCacheData()
    {
        if (HotFix(out var r)) return (GuardianExamineData)r!;
        return GuardianExamineDraft.Load(UserInfoModel.UserId) ?? new GuardianExamineData();
    }

    public void SaveCacheData()
    {
        if (HotFix()) return;
        GuardianExamineDraft.Save(UserInfoModel.UserId, data);
    }

    /// <summary>The record's copy goes to the store, then the application itself; the answer comes to <paramref name="done"/>.</summary>
    public void ReportData(Action<bool>? done)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [done]); return; }
        // the copy holds the identity data: private, like the documents
        OSSUtils.UploadPrivateFileToOSS(Encoding.UTF8.GetBytes(data.ToJson()), ExamineFolder + "/Info.txt", UploadFileType.Text, null, null);
        MessageProcessor.Instance.ReportInsertGuardianInfo(data, done);
    }

    /// <summary>A picture as JPG under the application's folder; the callback gets its address, <paramref name="failed"/> runs on failure.</summary>
    public void UploadImage(Texture2D texture, string name, Action<string>? callback, Action? failed = null)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [texture, name, callback, failed]); return; }
        OSSUtils.UploadFileToOSS(texture.EncodeToJPG(), ExamineFolder + "/" + name + ".jpg", UploadFileType.JPG, callback, failed);
    }

    /// <summary>Numbered identity pictures as JPG to the private store; the callback gets the references that succeeded, in input order.</summary>
    public void UploadImages(IReadOnlyList<Texture2D> textures, string name, Action<List<string>>? callback)
    {
        if (HotFixFor(3) is { } hf) { InvokeHotFix(hf, [textures, name, callback]); return; }
        var files = textures.Select(t => t.EncodeToJPG()).ToList();
        OSSUtils.UploadPrivateFilesToOSS(files, ExamineFolder, name, "jpg", UploadFileType.JPG, callback);
    }

    /// <summary>A document picture as JPG to the private store; the callback gets its reference.</summary>
    public void UploadPrivateImage(Texture2D texture, string name, Action<string>? callback, Action? failed)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [texture, name, callback, failed]); return; }
        OSSUtils.UploadPrivateFileToOSS(texture.EncodeToJPG(), ExamineFolder + "/" + name + ".jpg", UploadFileType.JPG, callback, failed);
    }

    public void OpenScrollSelect(ScrollSelectData selectData, Action<List<string>> callback)
    {
        if (HotFixFor(2) is { } hf) { InvokeHotFix(hf, [selectData, callback]); return; }
        if (!scrollSelect) return;
        scrollSelect!.data = selectData;
        scrollSelect.selectAction = callback;
        scrollSelect.Open();
    }

    /// <summary>Opens the text window prefilled; its OK hands back the text as typed.</summary>
    public void OpenInfoInputWindow(string title, string describe, string text, Action<string> callback)
    {
        if (HotFixFor(4) is { } hf) { InvokeHotFix(hf, [title, describe, text, callback]); return; }
        if (!infoInputWindow) return;
        infoInputAction = callback;
        if (infoInputTitle) infoInputTitle!.text = title;
        if (infoInputDescribe) infoInputDescribe!.text = describe;
        if (infoInputField) infoInputField!.text = text;
        infoInputWindow!.SetActive(true);
        infoInputWindow.transform.SetAsLastSibling();
    }

    public void OnInfoInputOk()
    {
        if (HotFix()) return;
        if (infoInputWindow) infoInputWindow!.SetActive(false);
        var action = infoInputAction;
        infoInputAction = null;
        action?.Invoke(infoInputField ? infoInputField!.text : "");
    }

    /// <summary>The city captions of the shared configuration, in table order.</summary>
    public void InitConfig()
    {
        if (HotFix()) return;
        citys.Clear();
        citys.AddRange(CityConfig.Cities());
    }
}

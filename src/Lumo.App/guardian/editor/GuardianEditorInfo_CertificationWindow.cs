/*
 * Collects one certificate picture and hands its private-store reference to the editor. The opener
 * sets url and action before Open, which passes the address to the card; OnBtnSave uploads through
 * node, runs action and closes.
 */
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The editor's certificate window: a picture is required, uploaded on save.</summary>
public sealed class GuardianEditorInfo_CertificationWindow : SecondaryWindow
{
    public const string NoPicture = "请上传有效证书图片";

    [NonSerialized] public Action<string>? action;
    [NonSerialized] public GuardianEditorInfoNode? node;
    [NonSerialized] public string? url;
    public SceneObject? btnSave;
    public GuardianExaminePanel5_Card? certification;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnSave) PyxoEventListener.Get(btnSave!)!.onClick = _ => OnBtnSave();
        if (certification) certification!.Init("", null);
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        if (certification) certification!.Init(url, null);
    }

    public void OnBtnSave()
    {
        if (HotFix()) return;
        if (!certification || certification!.Picture is not { } picture)
        {
            GuardianExaminePanel_BasicInfo.Tip(NoPicture);
            return;
        }
        // Runs on success only: after a failed upload the window stays open with its picture, so
        // the user can press save again.
        node?.UploadPrivateImage(picture, "Certification", address =>
        {
            action?.Invoke(address);
            if (this) Close();
        });
    }
}

/*
 * Shows one guardian's page from a reply held in a shared store. The static OpenNode requests the
 * page information, stores it and only then opens the node, whose methods read it back through
 * Info and data. Open loads the avatar and prepares the panels, while RefreshView fills in the
 * texts, badges and buttons. The pager reports the panel in view to OnMainScrollChange, which
 * moves the tab highlight and opens that panel. Which buttons show depends on whether the guardian
 * is the current user.
 */
using System.Globalization;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// A guardian's home page: the public profile, the service record and, on a pager, the basic profile
/// and the users' ratings. Users chat from it; a guardian on their own page gets help and edit instead.
/// </summary>
public sealed class GuardianMainMyNode : Node
{
    public const string HelpTitle = "210000008", HelpContent = "210000010";
    /// <summary>
    /// Takes minutes and shows one decimal in bold, followed by the unit in smaller grey type.
    /// </summary>
    public const string SpeedFormat = "<b>{0:0.0}</b><color=#666666><size=40>分钟</size></color>";

    public SceneObject? selfBg, otherBg;
    public SceneObject? btnHelp, btnEditor, btnGoChart;
    public RawImage? headIcon;
    public VoiceAnimTool? voiceAnimTool;
    public AudioSource? audioSource;
    public SceneObject? serviceOnline, serviceOffline, serviceServicing;
    public Text? nickNameText;
    public SceneObject? boyTag, girlTag;
    public Text? guardianIdText;
    public SceneObject? guardianLevel1Tag, guardianLevel2Tag, guardianLevel3Tag, certificationTag;
    public Text? customTagText, serviceCountText, goodText, speedText, commentCountText;
    public SuperScroll? mainScroll;
    public List<GuardianMainMyPanelBase> panels = new();
    public RectTransform? mainContent;

    /// <summary>
    /// The panel last reported by the pager; null until the first report.
    /// </summary>
    [NonSerialized] public GuardianMainMyPanelBase? curPanel;

    private sealed class Store
    {
        public RequestGuardianPageInfo_S2C? data;
        public long asked;
    }

    /// <summary>
    /// The store is a service of the current host runtime, created on first use, so the page data
    /// is tied to that runtime and not to a plain static field.
    /// </summary>
    private static Store Shared => HostRuntime.Current.GetService(static _ => new Store());

    /// <summary>The page information of the guardian being shown, set before the page opens.</summary>
    public static RequestGuardianPageInfo_S2C? data
    {
        get => Shared.data;
        set => Shared.data = value;
    }

    /// <summary>The guardian whose home page was asked for last.</summary>
    public static long LastAsked => Shared.asked;

    public static RequestGuardianPageInfo_S2C? GetData() => data;

    /// <summary>Asks for the guardian's page and opens it with the reply; without a reply nothing opens.</summary>
    public static void OpenNode(long guardianId)
    {
        // Recorded before the request goes out, so LastAsked can differ from the guardian in data
        // until the reply arrives, or for good if none does.
        Shared.asked = guardianId;
        MessageProcessor.Instance.RequestGuardianPageInfo(guardianId, reply =>
        {
            // Must be set before the node opens, because Open and RefreshView take their content
            // from it.
            data = reply;
            NodeManager.OpenNode<GuardianMainMyNode>(false, NodeManager.DefaultNodeDirectoryPath);
        }, null);
    }

    /// <summary>
    /// Without page data each read gives a new empty record, so callers need no null check, but
    /// anything written to that record is lost.
    /// </summary>
    private GuardianInfo Info => data?.GuardianInfo ?? new GuardianInfo();
    public long guardianId => Info.GuardianId;

    public override void Init()
    {
        if (HotFix()) return;
        base.Init();
        if (btnHelp) PyxoEventListener.Get(btnHelp)!.onClick = _ => OnBtnHelp();
        if (btnEditor) PyxoEventListener.Get(btnEditor)!.onClick = _ => OnBtnEditor();
        if (btnGoChart) PyxoEventListener.Get(btnGoChart)!.onClick = _ => OnBtnGoChart();
        if (mainScroll) mainScroll!.onItemChanged += OnMainScrollChange;
        if (voiceAnimTool)
        {
            voiceAnimTool!.Init();
            PyxoEventListener.Get(voiceAnimTool.gameObject)!.onClick = _ => OnClickVoiceSelf();
        }
    }

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        var info = Info;
        if (!string.IsNullOrEmpty(info.Avatar))
            MiscUtils.DownloadTextureOrGetLocal(info.Avatar, t =>
            {
                // The download may finish after the page is destroyed. White removes any tint the
                // image had, so the picture shows in its own colours.
                if (!this || !headIcon) return;
                headIcon!.texture = t;
                headIcon.color = Color.white;
            }, null);
        if (voiceAnimTool) voiceAnimTool!.SetTime(info.VoiceTime);
        // The panels get their page, size and unlit tabs before the pager is set up, since
        // InitPanel would otherwise clear the highlight that OnMainScrollChange gives.
        InitPanel();
        ChangePanel(null);
    }

    protected override void Teardown()
    {
        if (mainScroll) mainScroll!.onItemChanged -= OnMainScrollChange;
        base.Teardown();
    }

    public void InitPanel()
    {
        if (HotFix()) return;
        // Each panel is made as large as the pager's own area, so one panel fills one page;
        // without a pager the size is zero.
        var size = mainScroll ? mainScroll!.transform.rect.size : default;
        foreach (var panel in panels)
        {
            if (!panel) continue;
            // Set before Init, so the panel can already reach its page there.
            panel.node = this;
            panel.Init();
            if (panel.toggle) panel.toggle!.ChangeUI(false);
            panel.transform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
            panel.transform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
        }
        // One's own page has no chat bar below the pager.
        if (mainContent && GuardianManager.IsSelfForId(guardianId)) mainContent!.offsetMin = new System.Numerics.Vector2(mainContent.offsetMin.X, 0);
    }

    /// <summary>Brings a panel (none: the one in view) into view without animation.</summary>
    public void ChangePanel(GuardianMainMyPanelBase? panel)
    {
        if (HotFix([panel])) return;
        if (mainScroll) mainScroll!.Init(panel ? panel!.transform : null, false, null);
    }

    public void OnMainScrollChange(SceneObject item)
    {
        if (HotFix([item])) return;
        // The pager reports a scene object, which is matched to the panel sitting on it; an object
        // that belongs to no panel changes nothing.
        var panel = panels.FirstOrDefault(p => p && p.gameObject == item);
        if (panel is null) return;
        // The old tab goes dark before the new one lights. If the same panel is reported again,
        // the reverse order would leave its tab dark.
        if (curPanel && curPanel!.toggle) curPanel.toggle!.ChangeUI(false);
        if (panel.toggle) panel.toggle!.ChangeUI(true);
        curPanel = panel;
        panel.Open();
    }

    public override void RefreshView()
    {
        if (HotFix()) return;
        base.RefreshView();
        var info = Info;
        // With no service record the page falls back to an empty one, so the counts and rates
        // below show as zero.
        var service = data?.ServiceInfo ?? new GuardianServiceInfo();
        var self = GuardianManager.IsSelfForId(info.GuardianId);
        Show(selfBg, self);
        Show(btnHelp, self);
        Show(btnEditor, self);
        Show(otherBg, !self);
        Show(btnGoChart, !self);
        if (nickNameText) nickNameText!.text = info.NickName;
        // The three badges exclude each other, and a status other than these hides them all.
        Show(serviceOnline, service.Status == GuardianServiceStatusEnum.GsseOnline);
        Show(serviceOffline, service.Status == GuardianServiceStatusEnum.GsseOffline);
        Show(serviceServicing, service.Status == GuardianServiceStatusEnum.GsseInService);
        if (guardianIdText) guardianIdText!.text = "守护者ID:" + info.ShowId;
        Show(boyTag, info.Sex == Sex.Male);
        Show(girlTag, info.Sex == Sex.Female);
        Show(guardianLevel1Tag, info.Level == GuardianLevelEnum.GlLv1);
        Show(guardianLevel2Tag, info.Level == GuardianLevelEnum.GlLv2);
        Show(guardianLevel3Tag, info.Level == GuardianLevelEnum.GlLv3);
        Show(certificationTag, !string.IsNullOrEmpty(info.Cert));
        if (customTagText) customTagText!.text = TagLine(info.Tags);
        if (serviceCountText) serviceCountText!.text = service.ServiceCount.ToString(CultureInfo.InvariantCulture);
        if (goodText) goodText!.text = RateText(service.Rate);
        if (speedText) speedText!.text = SpeedText(service.Speed);
        if (commentCountText) commentCountText!.text = (data?.FeedbackCount ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Mood and family tags give "情绪 | 家庭", and no tags give an empty text. A tag without a caption
    /// still takes its place between the separators, as an empty piece.
    /// </summary>
    public static string TagLine(IEnumerable<GuardianTagEnum> tags) => string.Join(" | ", tags.Select(GuardianManager.GetTagTitleForType));

    /// <summary>
    /// The rate is a fraction: 0.985 becomes "98.5%" and 1 becomes "100%". Seven significant digits
    /// keep float rounding noise out of the text.
    /// </summary>
    public static string RateText(float rate) => string.Format(CultureInfo.InvariantCulture, "{0}%", (rate * 100).ToString("G7", CultureInfo.InvariantCulture));

    /// <summary>
    /// Converts seconds to minutes: 90 shows as 1.5 and 0 as 0.0. The invariant culture keeps the
    /// decimal point the same on every device.
    /// </summary>
    public static string SpeedText(float seconds) => string.Format(CultureInfo.InvariantCulture, SpeedFormat, seconds / 60);

    public void OnBtnHelp()
    {
        if (HotFix()) return;
        AgreementNode.ShowAgreement(HelpTitle, HelpContent, false, true);
    }

    public void OnBtnEditor()
    {
        if (HotFix()) return;
        GuardianEditorInfoNode.OpenNode(Info);
    }

    public void OnBtnGoChart()
    {
        if (HotFix()) return;
        var info = Info;
        // The chat page receives the picture already on screen along with its URL; the texture is
        // null when there is no image or it isn't a Texture2D.
        GrdChatManager.Instance.OpenChatNode(new UserSimpleData
        {
            Id = info.GuardianId, AccId = info.AccId, UserName = info.NickName, Avatar = info.Avatar,
            AvatarTexture = headIcon ? headIcon!.texture as Texture2D : null,
        }, null);
    }

    /// <summary>Each tap plays the introduction from its start, with the meter.</summary>
    public void OnClickVoiceSelf()
    {
        if (HotFix()) return;
        var url = Info.VoiceUrl;
        if (string.IsNullOrEmpty(url)) return;
        // A failed download has no handler, so the tap then has no visible effect.
        MiscUtils.DownloadAudioOrGetLocal(url, clip =>
        {
            if (!this) return;
            if (audioSource)
            {
                // Stopping and rewinding first makes a tap during playback start over. The meter
                // runs even without a sound source, and its time was set in Open from the
                // profile's VoiceTime, not from the clip.
                audioSource!.Stop();
                audioSource.clip = clip;
                audioSource.time = 0;
                audioSource.Play();
            }
            if (voiceAnimTool) voiceAnimTool!.PlayAnim();
        }, null);
    }

    private static void Show(SceneObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }
}

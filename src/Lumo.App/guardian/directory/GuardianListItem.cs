/*
 * Fills one guardian's card from data and leads from it to the chat or the guardian's own page.
 * node must be set before Init, which hands it to the voice player, and data before Open, which
 * draws the card through RefreshView and then gives the player its introduction. A card can take
 * new data later, so tag labels are kept for reuse and a picture that arrives late is matched
 * against the current data. Where a method asks HotFix() first, a true answer skips its normal
 * body.
 */
using System.Globalization;
using Lumo.App.Core;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>One guardian's card in the directory: picture, name, badges, state, up to four tags and the service line.</summary>
public sealed class GuardianListItem : HotFixBaseInheritMono
{
    public const int MaxTags = 4;
    public const float MaxNameWidth = 330;

    [NonSerialized] public GuardianData? data;
    [NonSerialized] public GuardianListNode? node;
    public SceneObject? btnMainMy;
    public SceneObject? btnChat;
    public SceneObject? btnPlayAudio;
    public GuardianListVoice? voiceSelf;
    public RawImage? headIcon;
    /// <summary>Shown until the guardian's own picture arrives.</summary>
    public SceneObject? defaultIcon;
    public Text? nickNameText;
    public SceneObject? onLineState, offlineState, servicingState;
    public SceneObject? guardianLevel1, guardianLevel2, guardianLevel3;
    public SceneObject? certication;
    public GuardianListTagItem? tagItem;
    public RectTransform? tagItemContent;
    public Text? desText;

    [NonSerialized] public readonly List<GuardianListTagItem> tagItems = new();
    /// <summary>The introduction the card's player plays.</summary>
    [NonSerialized] public string voiceUrl = "";

    public void Init()
    {
        if (HotFix()) return;
        if (btnChat) PyxoEventListener.Get(btnChat)!.onClick = _ => OnBtnChat();
        if (btnMainMy) PyxoEventListener.Get(btnMainMy)!.onClick = _ => OnBtnMainMy();
        // The template itself stays hidden; CreateTags shows copies of it.
        if (tagItem) tagItem!.gameObject.SetActive(false);
        if (voiceSelf)
        {
            voiceSelf!.node = node;
            voiceSelf.Init();
        }
    }

    public void Open()
    {
        if (HotFix()) return;
        gameObject.SetActive(true);
        RefreshView();
        voiceUrl = data?.voiceUrl ?? "";
        if (voiceSelf) voiceSelf!.Open(voiceUrl);
    }

    public void Hide()
    {
        if (HotFix()) return;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Replaces the address for the player only; the next Open goes back to the one in data.
    /// </summary>
    public void SetVoiceUrl(string url)
    {
        if (HotFix([url])) return;
        voiceUrl = url ?? "";
        if (voiceSelf) voiceSelf!.SetUrl(voiceUrl);
    }

    public void OnBtnChat()
    {
        if (HotFix()) return;
        if (data is null) return;
        // Stops the introductions before leaving for the chat; without a node this step is skipped
        // and the chat still opens.
        node?.voiceStopAction?.Invoke();
        GrdChatManager.Instance.OpenChatNode(data.data, null);
    }

    public void OnBtnMainMy()
    {
        if (HotFix()) return;
        if (data is null) return;
        node?.voiceStopAction?.Invoke();
        GuardianMainMyNode.OpenNode(data.data.Id);
    }

    /// <summary>
    /// Without data the card stays as it is. Each call also starts the picture over, so the default
    /// icon returns until the load answers.
    /// </summary>
    public void RefreshView()
    {
        if (HotFix()) return;
        if (data is not { } d) return;
        ShowPicture(d);
        CreateTags(d.tags);
        if (nickNameText)
        {
            // Set before the width is measured below: a name 200 wide gets 200, one 400 wide is
            // held to 330.
            nickNameText!.text = d.data.UserName;
            // The badges follow the name in its row.
            if (nickNameText.GetComponent<RectTransform>() is { } rect) rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, Math.Min(MaxNameWidth, nickNameText.preferredWidth));
        }
        // At most one level badge and one state mark show, since each group compares a single
        // value; a level outside these three shows no badge.
        Show(guardianLevel1, d.level == GuardianLevelEnum.GlLv1);
        Show(guardianLevel2, d.level == GuardianLevelEnum.GlLv2);
        Show(guardianLevel3, d.level == GuardianLevelEnum.GlLv3);
        Show(certication, d.mindCert);
        Show(onLineState, d.serviceStatusEnum == GuardianServiceStatusEnum.GsseOnline);
        Show(offlineState, d.serviceStatusEnum == GuardianServiceStatusEnum.GsseOffline);
        Show(servicingState, d.serviceStatusEnum == GuardianServiceStatusEnum.GsseInService);
        if (desText) desText!.text = ServiceLine(d.serviceTimes, d.favorableRate);
        Show(btnPlayAudio, !string.IsNullOrEmpty(d.voiceUrl));
    }

    private void ShowPicture(GuardianData d)
    {
        // Resets first, because a reused card still carries the last guardian's picture; with no
        // avatar the default icon stays.
        Show(defaultIcon, true);
        if (headIcon) headIcon!.color = new Color(1, 1, 1, 0);
        if (string.IsNullOrEmpty(d.data.Avatar)) return;
        var asked = d;
        MiscUtils.DownloadTextureOrGetLocal(d.data.Avatar, t =>
        {
            // Stored on the record that asked, even when the card has moved on or is gone; only
            // the drawing below depends on the card.
            asked.data.AvatarTexture = t;
            if (!this || !ReferenceEquals(data, asked) || !headIcon) return;
            headIcon!.texture = t;
            headIcon.color = Color.white;
            Show(defaultIcon, false);
        }, null);
    }

    /// <summary>The first four tags, labels made once and reused by position.</summary>
    public void CreateTags(List<GuardianTagEnum> tags)
    {
        if (HotFix([tags])) return;
        var shown = Math.Min(tags.Count, MaxTags);
        for (var i = 0; i < shown; i++)
        {
            if (i >= tagItems.Count)
            {
                if (!tagItem || !tagItemContent) break;
                tagItems.Add(Instantiate(tagItem!, tagItemContent));
            }
            var label = tagItems[i];
            label.gameObject.SetActive(true);
            if (label.text) label.text!.text = GuardianManager.GetTagTitleForType(tags[i]);
        }
        // Two tags after an earlier four hide labels 2 and 3. With four tags or more the start is
        // already past the last label made here, so nothing is hidden.
        for (var i = tags.Count; i < tagItems.Count; i++) tagItems[i].gameObject.SetActive(false);
    }

    /// <summary>"服务次数12 | 好评率97.5%": the rate is a fraction, shown as a percentage in at most seven digits.</summary>
    public static string ServiceLine(string serviceTimes, string favorableRate)
    {
        // Text that does not parse leaves the rate at 0 and reads as 0%. The invariant culture
        // keeps the dot as decimal mark whatever the device's language, so "0.975" gives 97.5.
        float.TryParse(favorableRate, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate);
        return "服务次数" + serviceTimes + " | " + string.Format(CultureInfo.InvariantCulture, "好评率{0}%", (rate * 100).ToString("G7", CultureInfo.InvariantCulture));
    }

    private static void Show(SceneObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }
}

/*
 * Runs one tile of the companion tab: its texts and icon, its red dot and what a tap opens.
 * LumoPanel sets lumoPanel and then calls Init, which binds the tap and subscribes RefreshView to
 * user info and call-on-time changes; OnDestroyed undoes both subscriptions. The dot depends on
 * one preference per user and motif that holds the date last seen, written by OnClick and MarkSeen
 * and compared with today in RefreshView.
 */
using System.Numerics;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.Guardian;
using Lumo.App.UI;
using Lumo.Host;

namespace Lumo.App.AIChat;

/// <summary>A tile of the companion tab: a chat motif or a shortcut, with a red dot until its first tap of the day.</summary>
public sealed class ChartModelItem : HotFixBaseInheritMono
{
    [NonSerialized] public LumoPanel? lumoPanel;
    public RedItem? redItem;
    public Image? headIcon;
    public Text? titleText;
    public Text? desText;
    public Text? callOnTimeText;
    public bool isVip;
    public int motifyId;
    public ChartModelType modelType;
    public string tipStr = "敬请期待";

    /// <summary>
    /// Both delegates are kept in fields because removal needs the same instances that were added.
    /// </summary>
    private Action<UserInfoData>? infoListener;
    private Action? callOnTimeListener;

    /// <summary>
    /// The date is the stored value and not part of the key, so each new day overwrites the entry.
    /// </summary>
    public static string TapKey(int motifyId) => UserInfoModel.UserId + "_Chart" + motifyId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Init()
    {
        if (HotFix()) return;
        PyxoEventListener.Get(gameObject)!.onClick = _ => OnClick();
        infoListener = _ => RefreshView();
        GlobalActionManager.Instance.updateInfoEvent.AddListener(infoListener);
        callOnTimeListener = RefreshView;
        LumoAIManager.Instance.callOnTimeAction += callOnTimeListener;
        RefreshView();
    }

    protected override void OnDestroyed()
    {
        // The managers are reached through the current host runtime; once that is gone there is
        // nothing to unsubscribe from.
        if (!HostRuntime.HasCurrent) return;
        if (infoListener is not null) GlobalActionManager.Instance.updateInfoEvent.RemoveListener(infoListener);
        if (callOnTimeListener is not null) LumoAIManager.Instance.callOnTimeAction -= callOnTimeListener;
    }

    public void OnChange(bool isChange)
    {
        if (HotFix([isChange])) return;
        // A changed tile has full size; otherwise it takes the panel's itemScale, or 0.88 without
        // a panel.
        var s = isChange ? 1f : lumoPanel?.itemScale ?? 0.88f;
        transform.localScale = new Vector3(s, s, 1);
    }

    public void RefreshView()
    {
        if (HotFix()) return;
        if (!this) return;
        // Evaluated on each refresh, so the guardian tile can vanish or return when the user info
        // changes.
        if (modelType == ChartModelType.GuarDian) gameObject.SetActive(!UserInfoModel.IsGuardianReal && GuardianManager.Instance.funcSwitch);
        if (modelType == ChartModelType.Chart)
        {
            var ai = LumoAIManager.Instance;
            // The icon arrives through a callback, by which time the tile may be destroyed; a null
            // sprite keeps the present icon.
            ai.GetMotifyLumoHeadIconForId(motifyId, sprite => { if (this && headIcon && sprite is not null) headIcon!.sprite = sprite; });
            if (titleText) titleText!.text = ai.GetMotifyTitleFoId(motifyId);
            if (desText) desText!.text = ai.GetMotifyDesFoId(motifyId);
        }
        if (callOnTimeText) callOnTimeText!.text = LumoAIManager.Instance.GetCallOnTimeForChart(motifyId);
        // A tile tapped yesterday holds yesterday's date, which differs from today's, so the dot
        // is back without any reset.
        if (redItem) redItem!.SetData(Preferences.GetString(TapKey(motifyId)) != TodayText, true);
    }

    /// <summary>A chat the app opened by itself counts as seen today: its tile shows no dot afterwards.</summary>
    public static void MarkSeen(int motifyId)
    {
        // Stored first, so the mark holds even when no panel exists to update.
        Preferences.SetString(TapKey(motifyId), TodayText);
        if (GrdChatManager.Instance.lumoPanel is { } panel && panel)
            foreach (var tile in panel.chartItems)
                if (tile && tile.modelType == ChartModelType.Chart && tile.motifyId == motifyId && tile.redItem) tile.redItem!.SetData(false, true);
    }

    private static string TodayText => LumoAIManager.DefaultDateText(LumoAIManager.Today());

    public void OnClick()
    {
        if (HotFix()) return;
        Preferences.SetString(TapKey(motifyId), TodayText);
        if (redItem) redItem!.SetData(false, true);
        switch (modelType)
        {
            case ChartModelType.Chart:
                LumoAIManager.OpenNode(motifyId, isVip, UISwitchAnimationType.MoveFromRight);
                break;
            case ChartModelType.FeedBack:
                NodeManager.OpenNode<FeedBackNode>(false, NodeManager.DefaultNodeDirectoryPath);
                break;
            case ChartModelType.GuarDian:
                NodeManager.OpenNode<GuardianListNode>(false, NodeManager.DefaultNodeDirectoryPath);
                break;
            case ChartModelType.LumoFM:
                // The FM page opens only when the music check returns false.
                if (!GlobalActionManager.Instance.InvokeIsCheckMusicPlay(MusicType.FM, 0)) Content.LumoFMNode.OpenNode(-1, -1);
                break;
            case ChartModelType.Expect:
                TipManager.Instance.OpenTip(TipType.SimpleTip, tipStr, 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
                break;
        }
    }
}

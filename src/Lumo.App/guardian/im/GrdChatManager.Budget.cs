using System.Globalization;
using Lumo.App.Core;
using Lumo.App.Net;
using Protocol;

namespace Lumo.App.Guardian;

// The free-message budgets of the open pair: a user's 5 messages per guardian, a guardian's 1 before the user writes.
public sealed partial class GrdChatManager
{
    public const int userMaxChatnum = 5;
    public const int grdMaxChatnum = 1;
    public const string userCacheKey = "GrdUserCache";
    public const string grdCacheKey = "GrdGrdCache";

    public const string UserLimitTipFormat = "免费{0}条聊天次数已用完";
    public const string GrdLimitTipFormat = "用户未回复前，你只能发送{0}条消息";
    public const string UserLimitReachedTip = "用户免费聊天次数已用完，TA只能接受你的消息";

    /// <summary>User viewer: free messages left with the open guardian.</summary>
    public int userChatNum;
    /// <summary>User viewer: the pair's stored value as last read or written ("left_orderWaitingForRating").</summary>
    public string userCacheVaule = "";
    /// <summary>User viewer: the order waiting for a rating, "" none.</summary>
    public string evaluateId = "";
    /// <summary>Guardian viewer: messages left before the open user's first reply; -1 = the user has written.</summary>
    public int grdChatNum;

    // The stored value could not be read at this opening: the defaults serve in memory, and nothing is
    // written over the value that may still be there.
    private bool budgetReadFailed;

    /// <summary>Stores a value of the open pair's kind under the viewer's account, the peer's and the key.</summary>
    public void SetCache(string key, string vaule, string otherAccId)
    {
        if (HotFix([key, vaule, otherAccId])) return;
        if (budgetReadFailed && IsOpenPeer(otherAccId)) return;
        SyncDataManager.Instance.SetCache(new SyncData(PairKey(otherAccId, key), vaule ?? ""), null);
    }

    /// <summary>Puts values into slots of the user value and stores the joined value.</summary>
    public void SetCacheVaule(int[] index, string[] vaule, string otherAccId)
    {
        if (HotFix([index, vaule, otherAccId])) return;
        ArgumentNullException.ThrowIfNull(index);
        ArgumentNullException.ThrowIfNull(vaule);
        var slots = (userCacheVaule ?? "").Split('_').ToList();
        for (var i = 0; i < index.Length && i < vaule.Length; i++)
        {
            while (slots.Count <= index[i]) slots.Add("");
            slots[index[i]] = vaule[i] ?? "";
        }
        // A value is at least its two slots: "5_" rather than "5".
        while (slots.Count < 2) slots.Add("");
        userCacheVaule = string.Join("_", slots);
        SetCache(userCacheKey, userCacheVaule, otherAccId);
    }

    /// <summary>A new user pair: "5_", five messages, nothing to rate.</summary>
    public void InitUserCacheVaule()
    {
        if (HotFix()) return;
        userCacheVaule = "_";
        SetCacheVaule([0, 1], [userMaxChatnum.ToString(CultureInfo.InvariantCulture), ""], PeerAcc);
        userChatNum = userMaxChatnum;
        evaluateId = "";
    }

    /// <summary>A new guardian pair: "1".</summary>
    public void InitGrdCacheVaule()
    {
        if (HotFix()) return;
        SetCache(grdCacheKey, grdMaxChatnum.ToString(CultureInfo.InvariantCulture), PeerAcc);
        grdChatNum = grdMaxChatnum;
    }

    /// <summary>Reads the pair's stored value at an opening (null = none stored).</summary>
    internal void LoadBudget(string? value, bool readFailed)
    {
        budgetReadFailed = readFailed;
        if (readFailed)
        {
            LogUtils.Log("免费次数读取失败，本次按初始值", true);
            userCacheVaule = userMaxChatnum.ToString(CultureInfo.InvariantCulture) + "_";
            userChatNum = userMaxChatnum;
            evaluateId = "";
            grdChatNum = grdMaxChatnum;
            return;
        }
        if (!isGuardian)
        {
            if (value is null)
            {
                InitUserCacheVaule();
                return;
            }
            var cut = value.IndexOf('_', StringComparison.Ordinal);
            // A value without "_" is only slot 0.
            var slot0 = cut < 0 ? value : value[..cut];
            if (!int.TryParse(slot0, NumberStyles.Integer, CultureInfo.InvariantCulture, out var left))
            {
                LogUtils.Log("免费次数不是数字，重新开始：" + value, true);
                InitUserCacheVaule();
                return;
            }
            userCacheVaule = value;
            userChatNum = left;
            evaluateId = cut < 0 ? "" : value[(cut + 1)..];
            return;
        }
        if (value is null || value.Contains('_', StringComparison.Ordinal))
        {
            InitGrdCacheVaule();
            return;
        }
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            LogUtils.Log("免费次数不是数字，重新开始：" + value, true);
            InitGrdCacheVaule();
            return;
        }
        grdChatNum = n;
    }

    /// <summary>The user's counted send must be refused.</summary>
    public bool IsUserChatLimit(bool isIntercept)
    {
        if (HotFix(out var r, [isIntercept])) return (bool)r!;
        if (!isIntercept || isGuardian || (inService && orderSkuType == SKUType.ChatTextUnit) || userChatNum > 0) return false;
        return !(orderGrdAccId == PeerAcc && PeerAcc.Length > 0 && orderSkuType == SKUType.ChatTextUnit);
    }

    /// <summary>The tip and the order prompt of a refused user send.</summary>
    public void UserChatLimit()
    {
        if (HotFix()) return;
        SendTipMessage(string.Format(CultureInfo.InvariantCulture, UserLimitTipFormat, userMaxChatnum), false, PeerAcc);
        if (chatnode is { } page && page && page.chatOrderTipWindow is { } prompt && prompt) prompt.Open();
    }

    /// <summary>The guardian's counted send must be refused.</summary>
    public bool IsGrdChatLimit(bool isIntercept)
    {
        if (HotFix(out var r, [isIntercept])) return (bool)r!;
        return isIntercept && isGuardian && grdChatNum != -1 && grdChatNum <= 0;
    }

    /// <summary>The tip of a refused guardian send.</summary>
    public void GrdChatLimit()
    {
        if (HotFix()) return;
        SendTipMessage(string.Format(CultureInfo.InvariantCulture, GrdLimitTipFormat, grdMaxChatnum), false, PeerAcc);
    }

    /// <summary>
    /// The count-down when a counted message to <paramref name="peer"/> is sent; true when it was counted.
    /// The counters are the open pair's: a message to another peer counts nothing here. The synced value
    /// is written once the pair's sends have all been answered, so quick sends' writes never overtake each other.
    /// </summary>
    private bool CountAtSend(string peer)
    {
        if (!IsOpenPeer(peer)) return false;
        if (!isGuardian)
        {
            if (userChatNum <= 0 || inService || orderGrdAccId == peer) return false;
            userChatNum--;
            return true;
        }
        if (grdChatNum <= 0) return false;
        grdChatNum--;
        return true;
    }

    /// <summary>
    /// A counted send's result. A user's message that did not go out does not count: its free message is
    /// given back; a guardian's counts either way. The last open result of the pair writes the synced value.
    /// </summary>
    private void Counted(string peer, int code)
    {
        if (!IsOpenPeer(peer)) return;
        if (!isGuardian && code != IM.NIMResCode.Success) userChatNum++;
        if (countedSends.ContainsValue(peer)) return;
        if (isGuardian) SetCache(grdCacheKey, grdChatNum.ToString(CultureInfo.InvariantCulture), peer);
        else SetCacheVaule([0], [userChatNum.ToString(CultureInfo.InvariantCulture)], peer);
    }

    /// <summary>Guardian viewer: the user wrote, so this guardian is free with them from now on.</summary>
    private void UserHasWritten(string sender)
    {
        if (string.IsNullOrEmpty(sender)) return;
        if (IsOpenPeer(sender)) grdChatNum = -1;
        var key = PairKey(sender, grdCacheKey);
        // "-1" is final: writing it again is harmless, so an unreadable value is written over too.
        void Write() => SyncDataManager.Instance.SetCache(new SyncData(key, "-1"), null);
        SyncDataManager.Instance.GetCache(key, data => { if (data?.value != "-1") Write(); }, Write);
    }
}

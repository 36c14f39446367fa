using System.Globalization;
using System.Text.Json;
using Lumo.App.Account;
using Lumo.App.Core;
using Lumo.App.IM;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>
/// The guardian service outside the IM chat: the records of listed guardians, the list and room
/// requests, the caption tables, the feature switches and the guardian alerts.
/// </summary>
public sealed class GuardianManager : HotFixBase
{
    private GuardianManager()
    {
        var hub = GlobalActionManager.Instance;
        hub.AddJoinGuardianAction(JoinGuardianAlert);
        hub.AddBanAccountForGuardianAction(BanAccountAlert);
        hub.onAppPauseListener.Add(OnAppPause);
        hub.AddRoomInvityAction(RoomInvityAlert);
        SetSwitch();
    }

    public static GuardianManager Instance => HostRuntime.Current.GetService(static _ => new GuardianManager());

    /// <summary>Listed guardians by IM account; a list reply replaces the record of each guardian it lists.</summary>
    public readonly Dictionary<string, GuardianData> guardianDataDic = new(StringComparer.Ordinal);

    /// <summary>The guardian service is open in this build.</summary>
    public bool funcSwitch;
    /// <summary>The guardian service runs as a beta (the chat page marks it).</summary>
    public bool betaSwitch;

    /// <summary>The latest examine record, shown as the application's failure reason when set.</summary>
    public RequestGuardianExamineRecord_S2C? examineStateData;

    /// <summary>Both switches come from the app's switch table.</summary>
    public void SetSwitch()
    {
        if (HotFix()) return;
        var data = AppManager.CustomData;
        funcSwitch = data.isOpenGuardian;
        betaSwitch = data.isOpenGuardianBeta;
    }

    // ---- requests ----

    public void RequestGuardianList(int pageIndex, int pageCount, GuardianListData data, Action<RequestGuardianList_S2C>? action, Action? failedAction)
    {
        if (HotFix([pageIndex, pageCount, data, action, failedAction])) return;
        var ask = new RequestGuardianList_C2S { Page = pageIndex, PageCount = pageCount, Sort = data.sort };
        ask.Tags.AddRange(data.tags);
        ask.Type.AddRange(data.types);
        MessageProcessor.Instance.RequestGuardianList(ask, list =>
        {
            foreach (var g in list.GuardianList)
                guardianDataDic[g.AccId] = new GuardianData { data = new UserSimpleData { Id = g.GuardianId, AccId = g.AccId }, serviceStatusEnum = g.Status };
            action?.Invoke(list);
        }, failedAction);
    }

    public void RequestRecommendedUserList(Action<RequestRecommendedUserList_S2C>? action, Action? faildAction)
    {
        if (HotFix([action, faildAction])) return;
        MessageProcessor.Instance.RequestRecommendedUserList(action, faildAction);
    }

    /// <summary>The room waiting for the current user: the action runs only when there is one.</summary>
    public void RequestInvityVoiceRoom(Action<RequestInVoiceRoom_S2C>? action, Action? faildAction)
    {
        if (HotFix([action, faildAction])) return;
        MessageProcessor.Instance.RequestInVoiceRoom(room =>
        {
            if (room.HasRoom) action?.Invoke(room);
            else faildAction?.Invoke();
        }, faildAction);
    }

    public void RequestFinishVoiceRoom(string roomName, IMVoiceRoomFinishTypeEnum reason)
    {
        if (HotFix([roomName, reason])) return;
        MessageProcessor.Instance.RequestFinishVoiceRoom(roomName, reason);
    }

    /// <summary>A room waiting for the user is announced by a call banner with its full countdown.</summary>
    public void CheckInvityVoiceRoomAndTip()
    {
        if (HotFix()) return;
        RequestInvityVoiceRoom(room => RoomInvityPanel.OpenPanel(new RoomInvityData
        {
            type = IMMessageTypeEnum.ImteVoice, roomName = room.RoomName, avatar = room.Avatar, nickName = room.NickName,
            title = room.Title, content = room.Content, uId = room.UserId,
        }), null);
    }

    /// <summary>A waiting room opens its call page at once.</summary>
    public void CheckInvityVoiceRoomAndOpen()
    {
        if (HotFix()) return;
        RequestInvityVoiceRoom(room => GrdChatManager.Instance.OpenCallNode(room.RoomName, room.UserId, room.NickName, room.Avatar), null);
    }

    /// <summary>A room left ringing before the app started is ended as unanswered.</summary>
    public void CheckInvityVoiceRoomAndDestroy()
    {
        if (HotFix()) return;
        RequestInvityVoiceRoom(room => GrdChatManager.Instance.DestoryAudioRoom(room.RoomName), null);
    }

    // ---- name cards ----

    /// <summary>
    /// Merges a guardian's name card into its record. The card's guardian id never replaces the list's
    /// (a name card is the guardian's own to write); a key the card lacks keeps the record's value.
    /// </summary>
    public void MergeNameCard(NIMUserNameCard card)
    {
        if (HotFix([card])) return;
        if (!guardianDataDic.TryGetValue(card.AccountId, out var record))
        {
            record = new GuardianData { data = new UserSimpleData { AccId = card.AccountId } };
        }
        record.data.UserName = card.NickName ?? "";
        record.data.Avatar = card.IconUrl ?? "";
        record.sex = (Sex)card.Gender;
        if (!string.IsNullOrEmpty(card.ExpandedData) && ImJson.Object(card.ExpandedData) is { } o)
        {
            if (ImJson.TryGet(o, "guardianId", out _))
            {
                var id = ImJson.Long(o, "guardianId", record.data.Id);
                if (id != record.data.Id) LogUtils.Log("名片的守护者编号与列表不符：" + card.AccountId, true);
            }
            if (ImJson.TryGet(o, "guardianTag", out _))
            {
                record.tags.Clear();
                foreach (var piece in (ImJson.Text(o, "guardianTag") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    if (int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var tag)) record.tags.Add((GuardianTagEnum)tag);
            }
            if (ImJson.TryGet(o, "voiceUrl", out _)) record.voiceUrl = ImJson.Text(o, "voiceUrl") ?? "";
            if (ImJson.TryGet(o, "guardianLevel", out _)) record.level = (GuardianLevelEnum)ImJson.Int(o, "guardianLevel", (int)record.level);
            if (ImJson.TryGet(o, "favorableRate", out var rate)) record.favorableRate = Raw(rate);
            if (ImJson.TryGet(o, "serviceTimes", out var times)) record.serviceTimes = Raw(times);
            if (ImJson.TryGet(o, "mindCert", out _)) record.mindCert = ImJson.Bool(o, "mindCert");
        }
        guardianDataDic[card.AccountId] = record;
    }

    // A number or a text, as the value's own text.
    private static string Raw(JsonElement e) => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();

    // ---- captions ----

    public const string HiddenCaption = "不展示";

    public static string GetTagTitleForType(GuardianTagEnum type) => type switch
    {
        GuardianTagEnum.GaAll => "全部", GuardianTagEnum.GaMood => "情绪", GuardianTagEnum.GaEmotions => "情感", GuardianTagEnum.GaFamily => "家庭",
        GuardianTagEnum.GaSelf => "自我", GuardianTagEnum.GaCampus => "校园", GuardianTagEnum.GaWorkplace => "职场", GuardianTagEnum.GaSocial => "社交",
        GuardianTagEnum.GaSickness => "疾病", _ => "",
    };

    public static GuardianTagEnum GetTagTypeForTitle(string title) => title switch
    {
        "全部" => GuardianTagEnum.GaAll, "情绪" => GuardianTagEnum.GaMood, "情感" => GuardianTagEnum.GaEmotions, "家庭" => GuardianTagEnum.GaFamily,
        "自我" => GuardianTagEnum.GaSelf, "校园" => GuardianTagEnum.GaCampus, "职场" => GuardianTagEnum.GaWorkplace, "社交" => GuardianTagEnum.GaSocial,
        "疾病" => GuardianTagEnum.GaSickness, _ => GuardianTagEnum.GaNormal,
    };

    public static string GetSortTitleForType(GuardianSortEnum type) => type switch
    {
        GuardianSortEnum.GseRecommend => "推荐", GuardianSortEnum.GseLevel => "等级", GuardianSortEnum.GseHot => "人气", _ => "",
    };

    public static string GetTypeTitleForType(GuardianTypeEnum type) => type switch
    {
        GuardianTypeEnum.GtAll => "全部", GuardianTypeEnum.GtText => "图文", GuardianTypeEnum.GtVoice => "语音", _ => "",
    };

    public static string GetLeveTitleForType(GuardianLevelEnum type) => type switch
    {
        GuardianLevelEnum.GlLv1 => "见习守护者", GuardianLevelEnum.GlLv2 => "成长守护者", GuardianLevelEnum.GlLv3 => "柚光守护者", _ => "",
    };

    public static string GetOrderStateTitleForType(OrderStatusEnum type) => type switch
    {
        OrderStatusEnum.OsWaitPay => "待支付", OrderStatusEnum.OsCancel => "已作废", OrderStatusEnum.OsFinish => "已完成", OrderStatusEnum.OsExpired => "已过期", _ => "",
    };

    public static string GetSexTitleForType(Sex type) => type switch { Sex.Male => "男", Sex.Female => "女", _ => HiddenCaption };

    public static Sex GetSexTypeForTitle(string title) => title switch { "男" => Sex.Male, "女" => Sex.Female, _ => Sex.Default };

    public static string GetMarryTitleForType(Marry type) => type switch { Marry.No => "未婚", Marry.Yes => "已婚", _ => HiddenCaption };

    public static Marry GetMarryTypeForTitle(string title) => title switch { "已婚" => Marry.Yes, "未婚" => Marry.No, _ => Marry.Default };

    // ---- the current guardian ----

    /// <summary>The current user is a confirmed guardian with a profile of that guardian id.</summary>
    public static bool IsSelfForId(long guardianId) =>
        UserInfoModel.IsGuardianReal && UserInfoModel.HasGuardianInfo && UserInfoModel.GuardianInfo.GuardianId == guardianId;

    /// <summary>The work center for an approved guardian, otherwise the guardian application.</summary>
    public void OpenManagerCenter()
    {
        if (HotFix()) return;
        var name = UserInfoModel.GuardianExaminState == GuardianStatusEnum.GsSuccess ? "GuardianManagerCenterNode" : "GuardianExamineNode";
        NodeManager.OpenNodeAc(name, NodeManager.DefaultNodeDirectoryPath, false, UISwitchAnimationType.MoveFromRight);
    }

    /// <summary>The profile as the editor and the work center's settings hold it.</summary>
    public static GuardianEditorData CoverData(GuardianInfo info)
    {
        var born = RuntimeTool.ConvertToDateTime(info.Birthday.ToString(CultureInfo.InvariantCulture));
        return new GuardianEditorData
        {
            age = (Time.Now.Year - born.Year).ToString(CultureInfo.InvariantCulture),
            birthday = born.ToString("yyyy-MM", CultureInfo.InvariantCulture),
            birthdayTime = info.Birthday,
            city = info.City,
            certificationUrl = info.Cert,
            constellation = info.Constellation,
            customTags = info.Tags.ToList(),
            headUrl = info.Avatar,
            hellowWorld = info.SayHi,
            marry = GetMarryTitleForType(info.Marry),
            marryType = info.Marry,
            nickName = info.NickName,
            selfBrief = info.Introduce,
            serviceFunction = info.PTypes.ToList(),
            voiceBriefUrl = info.VoiceUrl,
            voiceBriefLength = info.VoiceTime,
            serviceStaus = info.ServiceStatus,
        };
    }

    // ---- alerts ----

    /// <summary>A guardian invitation; a second push brings the open alert to the top.</summary>
    public void JoinGuardianAlert(AlertGuardian_S2C? alert)
    {
        if (HotFix([alert])) return;
        NodeManager.OpenNode<GuardianJoinAlertNode>(false, NodeManager.DefaultNodeDirectoryPath);
    }

    /// <summary>A guardian's ban opens its notice.</summary>
    public void BanAccountAlert(AlertBanGuardian_S2C? alert)
    {
        if (HotFix([alert])) return;
        if (alert is null) return;
        LogUtils.Log("守护者封禁：" + alert.Reason, true);
        GuardianBanAccountAlertNode.OpenNode(alert);
    }

    /// <summary>A new message or a call for this account: its banner drops in over the screen.</summary>
    public void RoomInvityAlert(AlertNewIMMessage_S2C? alert)
    {
        if (HotFix([alert])) return;
        if (alert is null) return;
        RoomInvityPanel.OpenPanel(new RoomInvityData
        {
            accId = alert.AccId, avatar = alert.Avatar, content = alert.Content, nickName = alert.NickName,
            roomName = alert.RoomName, title = alert.Title, type = alert.Type, uId = alert.UId,
        });
    }

    /// <summary>Back from the background, a room still waiting for the user rings again.</summary>
    public void OnAppPause(bool pause)
    {
        if (HotFix([pause])) return;
        if (!pause) CheckInvityVoiceRoomAndTip();
    }
}

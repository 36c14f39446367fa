using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>
/// The logged-in user for the whole app: the one current record, the user's own guardian record and
/// the logged-in flag. Setters edit the current record and raise the user-info-updated event (except
/// the AI quota, the application state and the IM id); before the first login there is no record, the
/// reads give empty values and the setters do nothing.
/// </summary>
public sealed class UserInfoModel : HotFixBase
{
    private UserInfoModel() { }

    /// <summary>The model of the running host: two hosts side by side are two users.</summary>
    public static UserInfoModel Instance => HostRuntime.Current.GetService(static _ => new UserInfoModel());

    /// <summary>The current record; null until the first successful login.</summary>
    public UserInfoData? data;
    private GuardianInfo? guardianInfo;
    private bool loggedIn;

    /// <summary>True after a successful login answer, false after an expired token or a logout.</summary>
    public static bool logining { get => Instance.loggedIn; set => Instance.loggedIn = value; }

    private static UserInfoData? Current => Instance.data;

    /// <summary>The current user's id; empty before a login. Setting it names a user without a login (a record is made when there is none).</summary>
    public static string UserId
    {
        get => Current?.userId ?? "";
        set => Named().userId = value ?? "";
    }

    /// <summary>The current user's public number; empty before a login. Settable as <see cref="UserId"/>.</summary>
    public static string DisplayId
    {
        get => Current?.displayId ?? "";
        set => Named().displayId = value ?? "";
    }

    private static UserInfoData Named() => Instance.data ??= new UserInfoData();

    public static long CreateTime => Current?.createTime ?? 0;
    public static bool IsVip => Current?.isVip ?? false;
    /// <summary>The VIP end in Unix ms; a negative value reads 0.</summary>
    public static long VIPEndTime => Math.Max(0, Current?.vipEndTime ?? 0);
    public static string NickName => Current?.nickName ?? "";
    public static string City => Current?.city ?? "";
    public static Sprite? HeadIcon => Current?.avatar;
    public static string HeadIconUrl => Current?.avatarUrl ?? "";
    public static int LoginTotalDays => Current?.loginTotalDays ?? 0;
    public static string AgeSection => Current?.userAgeSection ?? "";
    /// <summary>Milliseconds left of the AI package by the device clock; negative once it ended.</summary>
    public static long AILeftTime => (Current?.aiEndTime ?? 0) - HostRuntime.Current.Clock.UtcNow.ToUnixTimeMilliseconds();
    public static string CurrentStatus => Current?.curStatus ?? "";
    public static string CurrentTarget => Current?.curTarget ?? "";
    /// <summary>An approved guardian: the identity and an application in <c>GS_SUCCESS</c>.</summary>
    public static bool IsGuardianReal => Current is { guardian: true, guardianStatus: GuardianStatusEnum.GsSuccess };
    public static bool IsGuardian => Current?.guardian ?? false;
    public static int LumoCoin => Current?.appCoin ?? 0;
    public static UserInfoData? Data => Current;

    /// <summary>The state of the guardian application; set without an event.</summary>
    public static GuardianStatusEnum GuardianExaminState
    {
        get => Current?.guardianStatus ?? GuardianStatusEnum.GsNormal;
        set { if (Current is { } d) d.guardianStatus = value; }
    }

    /// <summary>The IM account id; set without an event.</summary>
    public static string YunXinAccId
    {
        get => Current?.yunxinAccid ?? "";
        set { if (Current is { } d) d.yunxinAccid = value ?? ""; }
    }

    /// <summary>The user's own guardian record; an empty one is made and kept on the first read when none exists.</summary>
    public static GuardianInfo GuardianInfo => Instance.guardianInfo ??= new GuardianInfo();
    /// <summary>A guardian profile was read or made (reading <see cref="GuardianInfo"/> makes an empty one).</summary>
    public static bool HasGuardianInfo => Instance.guardianInfo is not null;

    // ---- records ----

    /// <summary>
    /// A new record from the two halves of an answer; an absent half is copied from the current record.
    /// Neither the head picture nor the IM id is copied.
    /// </summary>
    public UserInfoData NewUserInfoData(SimpleUserInfo? simpleInfo, UserOtherInfo? otherInfo)
    {
        if (HotFix(out var r, [simpleInfo, otherInfo])) return (UserInfoData)r!;
        var record = new UserInfoData();
        if (simpleInfo is not null) record.CopyProfile(simpleInfo);
        else if (data is { } current) record.CopyProfile(current);
        if (otherInfo is not null) record.CopyAccount(otherInfo);
        else if (data is { } current) record.CopyAccount(current);
        return record;
    }

    /// <summary>Makes the record current, starts loading its head picture and raises the event.</summary>
    public void InitUserInfoData(UserInfoData info)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [info]); return; }
        ArgumentNullException.ThrowIfNull(info);
        data = info;
        // The picture belongs to this record, whichever is current when it arrives.
        RuntimeTool.LoadHeadbySexOrUrl(info.sex, info.avatarUrl, sprite => info.avatar = sprite);
        UpdateActoin();
    }

    /// <summary>Asks for the user's own guardian record; a failure keeps the one held.</summary>
    public void InitGuardianData()
    {
        if (HotFix()) return;
        MessageProcessor.Instance.RequestGuardianInfo(answer => guardianInfo = answer.GuardianInfo, null);
    }

    public void UpdateActoin()
    {
        if (HotFix()) return;
        if (data is { } d) GlobalActionManager.Instance.InvokeUserInfoUpdateAction(d);
    }

    private void Edit(Action<UserInfoData> change)
    {
        if (data is not { } d) return;
        change(d);
        UpdateActoin();
    }

    public void UpdateNickName(string nickName) => Edit(d => d.nickName = nickName ?? "");
    public void UpdateSex(Sex sex) => Edit(d => d.sex = sex);
    public void UpdateAgeSection(string ageSection) => Edit(d => d.userAgeSection = ageSection ?? "");
    public void UpdateUserAgeSection(string ageSection) => Edit(d => d.userAgeSection = ageSection ?? "");

    public void UpdateVIP(bool isVip, long endTime, bool lifeLongVip) => Edit(d =>
    {
        d.isVip = isVip;
        d.vipEndTime = endTime;
        d.lifelongVip = lifeLongVip;
    });

    public void UpdateBindQQ(bool bound) => Edit(d => d.finishBindQQ = bound);
    public void UpdateBindWechat(bool bound) => Edit(d => d.finishBindWechat = bound);

    public void UpdatePhone(bool finishBindPhone, string phoneNum) => Edit(d =>
    {
        d.finishBindPhone = finishBindPhone;
        d.phoneNum = phoneNum ?? "";
    });

    public void UpdateUserHeadIcon(Sprite? icon, string url) => Edit(d =>
    {
        d.avatar = icon;
        d.avatarUrl = url ?? "";
    });

    public void UpdateUserBirthday(long birthday) => Edit(d => d.birthday = birthday);
    public void UpdateUserMarry(Marry marry) => Edit(d => d.marry = marry);
    public void UpdateUserEducation(string education) => Edit(d => d.education = education ?? "");
    public void UpdateUserProfession(string profession) => Edit(d => d.profession = profession ?? "");
    public void UpdateUserAddress(string city) => Edit(d => d.city = city ?? "");

    public void UpdateLumoCoin(int coinNum)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [coinNum]); return; }
        Edit(d => d.appCoin = coinNum);
    }

    /// <summary>The add-coin event first, then the new balance (which raises the user-info event).</summary>
    public void ADDLumoCoin(int addnum)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [addnum]); return; }
        if (data is null) return;
        GlobalActionManager.Instance.InvokeAddLumoCoinAction(addnum);
        UpdateLumoCoin(LumoCoin + addnum);
    }

    /// <summary>No floor at 0: a call may spend more than the balance holds.</summary>
    public void ReduceLumoCoin(int reducenum)
    {
        if (HotFixFor(1) is { } hf) { InvokeHotFix(hf, [reducenum]); return; }
        if (data is null) return;
        UpdateLumoCoin(LumoCoin - reducenum);
    }

    /// <summary>The AI quota; raises no event.</summary>
    public void UpdateAIChatStatus(int aiTodayCount, int aiLeftCount, long aiEndTime)
    {
        if (data is not { } d) return;
        d.aiTotilCount = aiTodayCount;
        d.aiLeftCount = aiLeftCount;
        d.aiEndTime = aiEndTime;
    }
}

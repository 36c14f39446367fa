/*
 * Holds one user's values in plain mutable fields, filled in two halves, profile and account, each
 * with one copy method from a server answer and one from another record.
 * UserInfoModel.NewUserInfoData() picks the source of each half separately, so an answer with one
 * half keeps the other from the current record. A field added to a half has to go into both of its
 * copy methods, or it falls back to its default when a record is built through the one that lacks
 * it. The copy methods leave avatar and yunxinAccid alone.
 */
using Lumo.Host;
using Protocol;

namespace Lumo.App.Account;

/// <summary>
/// The current user's record: the profile of <see cref="SimpleUserInfo"/>, the account state of
/// <see cref="UserOtherInfo"/> (without its guest flag), the loaded head picture and the IM account id.
/// </summary>
public sealed class UserInfoData
{
    public string userId = "";
    public string nickName = "";
    /// <summary>The head picture: downloaded from <see cref="avatarUrl"/>, else the default head.</summary>
    public Sprite? avatar;
    public string avatarUrl = "";
    public long birthday;
    public Sex sex = Sex.Default;
    public string city = "";
    public string profession = "";
    public string hobby = "";
    public string education = "";
    public string displayId = "";
    public string userAgeSection = "";
    public long createTime;
    public string curStatus = "";
    public string curTarget = "";
    public Marry marry = Marry.Default;

    /// <summary>
    /// The account half starts here: the fields that CopyAccount() covers.
    /// </summary>
    public bool finishBindPhone;
    public bool finishBindWechat;
    public bool finishBindQQ;
    public VipLevel vipLevel = VipLevel.VipNull;
    public bool isVip;
    public string phoneNum = "";
    /// <summary>
    /// Unix milliseconds; UserInfoModel.VIPEndTime reads a negative value as 0, while this field
    /// keeps it.
    /// </summary>
    public long vipEndTime;
    public bool finishSetPswd;
    public string machineCode = "";
    public int loginTotalDays;
    public int aiTotilCount;
    public int aiLeftCount;
    /// <summary>
    /// Unix milliseconds, measured against the device clock by UserInfoModel.AILeftTime.
    /// </summary>
    public long aiEndTime;
    public bool lifelongVip;
    /// <summary>
    /// Does not mean approval by itself: UserInfoModel.IsGuardianReal also needs guardianStatus to
    /// be GsSuccess.
    /// </summary>
    public bool guardian;
    public GuardianStatusEnum guardianStatus = GuardianStatusEnum.GsNormal;
    public bool guardianServiceStatus;
    /// <summary>
    /// May go below 0: spending 8 from a balance of 5 through ReduceLumoCoin() leaves -3.
    /// </summary>
    public int appCoin;

    /// <summary>The user's IM account id (from the login answer, never from a profile).</summary>
    public string yunxinAccid = "";

    /// <summary>Copies the fifteen profile fields of another record.</summary>
    internal void CopyProfile(UserInfoData from)
    {
        // These are values and strings, so a later edit of one record does not show in the other.
        userId = from.userId;
        nickName = from.nickName;
        avatarUrl = from.avatarUrl;
        birthday = from.birthday;
        sex = from.sex;
        city = from.city;
        profession = from.profession;
        hobby = from.hobby;
        education = from.education;
        displayId = from.displayId;
        userAgeSection = from.userAgeSection;
        createTime = from.createTime;
        curStatus = from.curStatus;
        curTarget = from.curTarget;
        marry = from.marry;
    }

    /// <summary>
    /// Overwrites the whole profile half, so an empty value in the answer clears the one held. Some
    /// names differ: displayId comes from SerialNumber, curTarget from Target, and avatarUrl from
    /// Avatar, which is the address and not the loaded picture.
    /// </summary>
    internal void CopyProfile(SimpleUserInfo s)
    {
        userId = s.UserId;
        nickName = s.NickName;
        avatarUrl = s.Avatar;
        birthday = s.Birthday;
        sex = s.Sex;
        city = s.City;
        profession = s.Profession;
        hobby = s.Hobby;
        education = s.Education;
        displayId = s.SerialNumber;
        userAgeSection = s.UserAgeSection;
        createTime = s.CreateTime;
        curStatus = s.CurrentStatus;
        curTarget = s.Target;
        marry = s.Marry;
    }

    /// <summary>Copies the eighteen account fields of another record.</summary>
    internal void CopyAccount(UserInfoData from)
    {
        finishBindPhone = from.finishBindPhone;
        finishBindWechat = from.finishBindWechat;
        finishBindQQ = from.finishBindQQ;
        vipLevel = from.vipLevel;
        isVip = from.isVip;
        phoneNum = from.phoneNum;
        vipEndTime = from.vipEndTime;
        finishSetPswd = from.finishSetPswd;
        machineCode = from.machineCode;
        loginTotalDays = from.loginTotalDays;
        aiTotilCount = from.aiTotilCount;
        aiLeftCount = from.aiLeftCount;
        aiEndTime = from.aiEndTime;
        lifelongVip = from.lifelongVip;
        guardian = from.guardian;
        guardianStatus = from.guardianStatus;
        guardianServiceStatus = from.guardianServiceStatus;
        appCoin = from.appCoin;
    }

    /// <summary>
    /// Overwrites the whole account half in the same way; loginTotalDays comes from SumDays,
    /// aiTotilCount from AiTimes and aiLeftCount from AiLeftTimes.
    /// </summary>
    internal void CopyAccount(UserOtherInfo o)
    {
        finishBindPhone = o.FinishBindPhone;
        finishBindWechat = o.FinishBindWechat;
        finishBindQQ = o.FinishBindQQ;
        vipLevel = o.VipLevel;
        isVip = o.Vip;
        phoneNum = o.PhoneNum;
        vipEndTime = o.VipEndTime;
        finishSetPswd = o.FinishSetPswd;
        machineCode = o.MachineCode;
        loginTotalDays = o.SumDays;
        aiTotilCount = o.AiTimes;
        aiLeftCount = o.AiLeftTimes;
        aiEndTime = o.AiEndTime;
        lifelongVip = o.LifelongVip;
        guardian = o.Guardian;
        guardianStatus = o.GuardianStatus;
        guardianServiceStatus = o.GuardianServiceStatus;
        appCoin = o.AppCoin;
    }
}

using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The guardian application being filled in; its display texts travel in no message.</summary>
public sealed class GuardianExamineData
{
    public string nickName = "";
    public string headUrl = "";
    public Sex sexType = Sex.Default;
    /// <summary>Unix ms.</summary>
    public long birthdayTime;
    public string city = "";
    public Marry marryType = Marry.Default;
    public string constellation = "";
    public string selfBrief = "";
    public string voiceBriefUrl = "";
    /// <summary>Seconds of the voice introduction.</summary>
    public int voiceBriefLength;
    public string idCard = "";
    public string idcardFrontUrl = "";
    public string idcardBackUrl = "";
    public string idcardHandHoldUrl = "";
    public string certificationUrl = "";
    public string hellowWorld = "";
    public List<GuardianTagEnum> customTags = new();
    public List<GuardianServiceParentTypeEnum> serviceFunction = new();
    /// <summary>The applicant's legal full name.</summary>
    public string familyName = "";
    public string phoneNum = "";

    public string sex = "";
    public string age = "";
    public string birthday = "";
    public string marry = "";
}

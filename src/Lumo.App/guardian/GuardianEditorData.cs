using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The editable profile of an approved guardian; its display texts travel in no message.</summary>
public sealed class GuardianEditorData
{
    public string nickName = "";
    public string headUrl = "";
    /// <summary>Unix ms.</summary>
    public long birthdayTime;
    public string city = "";
    public Marry marryType = Marry.Default;
    public string constellation = "";
    public string selfBrief = "";
    public string voiceBriefUrl = "";
    /// <summary>Seconds of the voice introduction.</summary>
    public int voiceBriefLength;
    public string certificationUrl = "";
    public string hellowWorld = "";
    public List<GuardianTagEnum> customTags = new();
    public List<GuardianServiceParentTypeEnum> serviceFunction = new();
    public GuardianServiceStatusConfigEnum serviceStaus = GuardianServiceStatusConfigEnum.GssNormal;

    public string age = "";
    public string birthday = "";
    public string marry = "";
}

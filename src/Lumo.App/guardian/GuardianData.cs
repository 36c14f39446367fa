using Lumo.App.Account;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>One listed guardian: the list reply's id and state, the rest from the guardian's name card.</summary>
public sealed class GuardianData
{
    public UserSimpleData data = new();
    public List<GuardianTagEnum> tags = new();
    public string serviceTimes = "0";
    public GuardianLevelEnum level;
    public string voiceUrl = "";
    /// <summary>A decimal fraction: "0.97" is 97 %.</summary>
    public string favorableRate = "0";
    public bool mindCert;
    /// <summary>The name card's gender number as it came.</summary>
    public Sex sex;
    public GuardianServiceStatusEnum serviceStatusEnum;
}

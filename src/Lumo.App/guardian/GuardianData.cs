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

/// <summary>The filter of a directory view; neither list is empty while the page runs.</summary>
public sealed class GuardianListData
{
    public GuardianSortEnum sort = GuardianSortEnum.GseRecommend;
    public List<GuardianTagEnum> tags = [GuardianTagEnum.GaAll];
    public List<GuardianTypeEnum> types = [GuardianTypeEnum.GtAll];
}

/// <summary>The kind of a directory filter tab and panel.</summary>
public enum GameListTagType
{
    Sort = 0,
    Area = 1,
    Type = 2,
}

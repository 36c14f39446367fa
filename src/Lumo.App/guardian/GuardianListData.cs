using Lumo.App.Account;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The filter of a directory view; neither list is empty while the page runs.</summary>
public sealed class GuardianListData
{
    public GuardianSortEnum sort = GuardianSortEnum.GseRecommend;
    public List<GuardianTagEnum> tags = [GuardianTagEnum.GaAll];
    public List<GuardianTypeEnum> types = [GuardianTypeEnum.GtAll];
}

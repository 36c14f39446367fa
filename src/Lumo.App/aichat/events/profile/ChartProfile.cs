using Lumo.App.Account;
using Lumo.App.Net;

namespace Lumo.App.AIChat;

/// <summary>The profile update of the profile events: a copy of the current user with one field changed, sent whole.</summary>
public static class ChartProfile
{
    /// <summary>Sends the changed copy; <paramref name="answered"/> runs when the answer arrives, whatever it says.</summary>
    public static void Update(Action<UserInfoData> change, Action<bool> answered)
    {
        var copy = UserInfoModel.Instance.NewUserInfoData(null, null);
        change(copy);
        MessageProcessor.Instance.ReportReserUserInfo(copy, answered);
    }

    public const int MaxNickNameLength = 8;

    /// <summary>At most 8 UTF-16 units, no blank and none of the special characters.</summary>
    public static bool IsValidNickName(string? name) =>
        name is not null && name.Length <= MaxNickNameLength && !name.Any(char.IsWhiteSpace) && !Core.RuntimeTool.IsSpecialChar(name);

    /// <summary>Sex from an answer's text: 男 first, then 女, else not stated.</summary>
    public static Protocol.Sex SexOf(string? answer) =>
        answer is null ? Protocol.Sex.Default
        : answer.Contains('男') ? Protocol.Sex.Male
        : answer.Contains('女') ? Protocol.Sex.Female
        : Protocol.Sex.Default;

    /// <summary>The status options (text ids) offered for an age section.</summary>
    public static string StatusOptions(string? ageSection) => ageSection switch
    {
        "小于12岁" => "10000052/10000053",
        "13-18岁" => "10000052/10000053/10000054/10000058/10000075",
        "25-35岁" => "10000058/10000060/10000063/10000066/10000072/10000075",
        "36-50岁" => "10000063/10000066/10000072/10000075",
        "51岁以上" => "10000063/10000066/10000072/10000073/10000075",
        _ => "10000054/10000058/10000060/10000063/10000066/10000072/10000075",
    };

    /// <summary>The goal choices and the send button (text ids) offered for a current status.</summary>
    public static string GoalOptions(string? status) => status switch
    {
        "上小学" => "10000084/10000087/10000090/10000093/10000096/10000099/10000083_10000111",
        "上初中" or "上高中" => "10000084/10000087/10000090/10000102/10000093/10000096/10000099/10000083_10000111",
        "上大学" => "10000084/10000087/10000108/10000102/10000093/10000096/10000099/10000083_10000111",
        "考研考公" => "10000084/10000087/10000108/10000102/10000096/10000099/10000083_10000111",
        "全职在家" => "10000087/10000108/10000109/10000110/10000099/10000083_10000111",
        "已退休" or "其他" => "10000085/10000087/10000108/10000109/10000096/10000099/10000083_10000111",
        _ => "10000105/10000087/10000108/10000102/10000093/10000096/10000099/10000083_10000111",
    };
}

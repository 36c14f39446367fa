using System.Globalization;
using System.Numerics;
using Lumo.App.Core;
using Lumo.App.Net;
using Lumo.App.UI;
using Lumo.Host;
using Protocol;

namespace Lumo.App.Guardian;

/// <summary>The basic profile: sex, age, constellation, city, marriage and the self-introduction.</summary>
public sealed class GuardianMainMyBasicPanel : GuardianMainMyPanelBase
{
    [NonSerialized] public GuardianInfo? data;
    public Text? basicText;
    public Text? selfBriefText;

    public override void Open()
    {
        if (HotFix()) return;
        base.Open();
        data = GuardianMainMyNode.GetData()?.GuardianInfo;
        if (data is null) return;
        if (basicText) basicText!.text = BasicLine(data, Time.Now.Year);
        if (selfBriefText) selfBriefText!.text = data.Introduce;
    }

    /// <summary>
    /// "女 28 | 天秤座 | 杭州 | 未婚": the age is the difference of the years only. A birthday the
    /// profile lacks (0) shows no age, and an empty field is left out with its separator.
    /// </summary>
    public static string BasicLine(GuardianInfo info, int thisYear)
    {
        var head = GuardianManager.GetSexTitleForType(info.Sex);
        if (info.Birthday > 0)
        {
            var born = RuntimeTool.ConvertToDateTime(info.Birthday.ToString(CultureInfo.InvariantCulture));
            head += string.Format(CultureInfo.InvariantCulture, " {0}", thisYear - born.Year);
        }
        string?[] parts = [head, info.Constellation, info.City, GuardianManager.GetMarryTitleForType(info.Marry)];
        return string.Join(" | ", parts.Where(p => !string.IsNullOrWhiteSpace(p)));
    }
}

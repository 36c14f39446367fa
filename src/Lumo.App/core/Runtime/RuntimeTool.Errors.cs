using System.Globalization;
using Lumo.App.UI;

namespace Lumo.App.Core;

// The tip of a server error code, which the request layer shows for every code but 1000 and 1003.
public static partial class RuntimeTool
{
    /// <summary>
    /// Shows the tip of an error code unless its "SystemErrorConfig" row suppresses it ("ShowTip" not empty);
    /// answers the text id used: the row's "ErrorDes", or the code's own number when that is empty or there is no row.
    /// </summary>
    public static string AnalyisErrorCode(int code)
    {
        var value = code.ToString(CultureInfo.InvariantCulture);
        var textId = CommonConfigManager.GetValueByKey(JsonNameConfig.SystemErrorConfig, "ErrorId", value, "ErrorDes");
        var showTip = CommonConfigManager.GetValueByKey(JsonNameConfig.SystemErrorConfig, "ErrorId", value, "ShowTip");
        if (!string.IsNullOrEmpty(showTip)) return textId ?? "";
        if (string.IsNullOrEmpty(textId)) textId = value;
        TipManager.Instance.OpenTip(TipType.SimpleTip, MultilingualManager.GetTextDescribeFromId(textId), 0, null, null, LanguageConfig.BTN_OK, LanguageConfig.BTN_CANCLE);
        return textId;
    }
}
